using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Stages;

/// <summary>The battle's enemy factory; its spawning is switched on and off with <see cref="SetEnabled"/>.</summary>
public class EnemyFactory : Behaviour
{
    /// <summary>The spawning switch.</summary>
    public bool isEnabled = true;

    /// <summary>The stage the factory spawns for.</summary>
    public CatMainStage.Types.Item? stage;

    /// <summary>Creates a scene object with a factory set up for the current stage.</summary>
    public static EnemyFactory Create()
    {
        var factory = new GameObject("EnemyFactory").AddComponent<EnemyFactory>();
        factory.stage = Globals.g_currentStageData;
        return factory;
    }

    /// <summary>Switches spawning on, or off with every routine of the factory stopped.</summary>
    public void SetEnabled(bool val)
    {
        isEnabled = val;
        if (!val) StopAllRoutines();
    }
}
