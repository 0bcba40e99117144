using Google.Protobuf.Collections;

namespace Game.Data;

// The row classes are generated from data/proto. Where the generated member name differs from the
// name the game uses (a letter after a digit is capitalised, an older name for a column), the game's
// name is offered here as a thin alias.

public sealed partial class Creature
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            /// <summary>The model template's resource path; the same column as <see cref="Template"/>.</summary>
            public string Prefab
            {
                get => Template;
                set => Template = value;
            }
        }
    }
}

public sealed partial class Medicament
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            public RepeatedField<int> UseParam6s => UseParam6S;
        }
    }
}

public sealed partial class CatMainStage
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            public RepeatedField<string> Rebirthitem1s => Rebirthitem1S;

            public RepeatedField<string> Rebirthitem2s => Rebirthitem2S;
        }
    }
}

public sealed partial class EquipEffect
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            public RepeatedField<int> PolishParam2s => PolishParam2S;
        }
    }
}
