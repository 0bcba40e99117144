using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Net;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Menus;

namespace Game.Tests.Pictures;

/// <summary>The screen trace the sample's key (F12) opens over the title: it shows the lines before it, legibly over the clouds.</summary>
[Collection("Game")]
public sealed class LogTracePictureTests : MenusTestBase, IClassFixture<BuiltTables>
{
    public LogTracePictureTests(BuiltTables content) : base(content) => PictureContent.LoadArt(content);

    [Fact]
    public void The_key_opens_the_trace_with_the_lines_logged_before_it_and_every_row_reads_over_the_title_and_its_clouds()
    {
        if (Game.Data.GameData.instance == null) MakeGameData();
        if (AudioManager.instance == null) AudioScenePart.Build(false);
        LogCenter.Create();
        OverlayGUI.Pass += LogCenter.DrawOverlay;
        try
        {
            Configuration.FIRSTTIME = true;
            TitleScene.Register();
            SceneManager.LoadScene(TitleScene.SceneName);
            Seconds(2f);
            for (var i = 0; i < 60; i++) Log.Info("before the key " + i);
            Log.Warning("a warning before the key");
            var before = new HashSet<string>(LogHistory.Count > 0 ? Logs.Select(l => l.Text) : []);
            Assert.False(LogCenter.IsOpen());

            Helper.OpenTestLog();
            Assert.True(LogCenter.IsOpen());
            Frames(1);
            var frame = DrawnFrame.Capture();
            var rows = frame.Items.Where(i => i.Pass == DrawnPass.Labels && i.Colour != LogScreenTrace.ShadowColour).ToList();
            var trace = Assert.IsType<LogScreenTrace>(LogCenter.OpenedTrace);
            Assert.Equal(trace.RowCount, rows.Count);
            // The screen opens full, with lines logged before the key.
            Assert.All(rows, r => Assert.Contains(r.Text!, before));
            // Some rows lie over the white clouds of the title; each one still reads.
            var unreadable = rows.Where(r => !frame.TextLegible(r)).Select(r => $"{r.Text} (contrast {frame.Contrast(r):0.00})").ToList();
            Assert.True(unreadable.Count == 0, string.Join("\n", unreadable));

            // Within a few frames the queue scrolls on to the latest lines.
            // (the boot component's frame step updates the trace; the test stands in for it)
            for (var f = 0; f < LogHistory.Capacity / LogScreenTrace.DropsPerFrame + 2; f++)
            {
                LogCenter.Update();
                Frames(1);
            }
            var later = DrawnFrame.Capture().Items.Where(i => i.Pass == DrawnPass.Labels).Select(i => i.Text).ToList();
            Assert.True(later.Contains("a warning before the key"), string.Join("\n", later));
            Helper.OpenTestLog();
            Assert.False(LogCenter.IsOpen());
        }
        finally
        {
            OverlayGUI.Pass -= LogCenter.DrawOverlay;
        }
    }
}
