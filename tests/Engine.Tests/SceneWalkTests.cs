/*
 * Checks which objects SceneManager.ForEachActiveObject reaches and in what order, by comparing
 * the names it collects with a written-out list. xUnit builds the class anew for each test, so the
 * constructor's Runtime.Reset runs before every one of them, and the shared collection name keeps
 * such tests from running side by side on the static scene.
 */
namespace Engine.Tests;

[Collection("Engine")]
public sealed class SceneWalkTests
{
    public SceneWalkTests() => Runtime.Reset();

    private static List<string> Walk()
    {
        var names = new List<string>();
        SceneManager.ForEachActiveObject(go => names.Add(go.Name));
        return names;
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void VisitsActiveObjectsDepthFirstAndSkipsInactiveBranches()
    {
        var a = new GameObject("A");
        var a1 = Child("A1", a);
        Child("A1a", a1);
        Child("A2", a);
        var off = new GameObject("Off");
        Child("UnderOff", off);
        off.SetActive(false);
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        new GameObject("B");
        var gone = new GameObject("Gone");
        EngineObject.DestroyImmediate(gone);

        // Kept was made before B yet comes after it, because DontDestroyOnLoad objects are walked
        // behind the scene's own. UnderOff was never switched off itself; its inactive parent
        // hides it.
        Assert.Equal(new[] { "A", "A1", "A1a", "A2", "B", "Kept" }, Walk());

        a1.SetActive(false);
        off.SetActive(true);
        Assert.Equal(new[] { "A", "A2", "Off", "UnderOff", "B", "Kept" }, Walk());
    }

    [Fact]
    public void TemplatesAreNeverVisited()
    {
        SceneManager.BuildTemplate(() =>
        {
            var t = new GameObject("Template");
            Child("TemplateChild", t);
            return t;
        });
        new GameObject("Live");

        Assert.Equal(new[] { "Live" }, Walk());
    }
}
