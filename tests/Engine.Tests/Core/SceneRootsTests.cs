namespace Engine.Tests.Core;

/// <summary>The active scene's root list: order and membership as objects are made, parented, moved and destroyed.</summary>
[Collection("Engine")]
public sealed class SceneRootsTests
{
    public SceneRootsTests() => Runtime.Reset();

    // Steps, space separated: "A" makes a root named A; "A>B" parents A under B; "A^" takes A back to the roots;
    // "A@N" moves A to sibling index N; "A!" destroys A at once; "reset" forgets every scene and object.
    [Theory]
    [InlineData("A B C", "A B C")]
    [InlineData("A B C B>A B^", "A C B")]
    [InlineData("A B C A>C A^ A^", "B C A")]
    [InlineData("A B C C@0", "C A B")]
    [InlineData("A B C A@9 B@1", "C B A")]
    [InlineData("A B C B! A@2", "C A")]
    [InlineData("A B C B>A A! B", "C B")]
    [InlineData("A B C reset B C", "B C")]
    [InlineData("A B A>B A^ A>B A^ B>A B^", "A B")]
    public void KeepsEachRootOnceInOrder(string steps, string expected)
    {
        var made = new Dictionary<string, GameObject>();
        foreach (var step in steps.Split(' '))
        {
            if (step == "reset")
            {
                Runtime.Reset();
                made.Clear();
            }
            else if (step.Contains('>')) made[step[..1]].Transform.SetParent(made[step[2..]].Transform, false);
            else if (step.EndsWith('^')) made[step[..1]].Transform.SetParent(null, false);
            else if (step.Contains('@')) made[step[..1]].Transform.SetSiblingIndex(int.Parse(step[2..]));
            else if (step.EndsWith('!')) EngineObject.DestroyImmediate(made[step[..1]]);
            else made[step] = new GameObject(step);
        }

        var roots = SceneManager.ActiveScene.RootObjects;
        Assert.Equal(expected, string.Join(' ', roots.Select(r => r.Name)));
        for (var i = 0; i < roots.Count; i++) Assert.Equal(i, roots[i].Transform.GetSiblingIndex());
    }
}
