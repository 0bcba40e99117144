using Engine;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Pictures;

/// <summary>What picture tests need beyond the battle and menu test bases: the content's looks and skeletons, as the boot scene loads them.</summary>
internal static class PictureContent
{
    public static void LoadArt(BuiltTables content)
    {
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }
}
