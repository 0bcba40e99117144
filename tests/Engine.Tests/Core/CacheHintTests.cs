namespace Engine.Tests.Core;

/// <summary>The hints reach into lists and arrays by their own layout; they must leave what they look at as it was.</summary>
public sealed class CacheHintTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 4)]
    [InlineData(1, 1)]
    [InlineData(7, 16)]
    [InlineData(3000, 3000)]
    [InlineData(5, 4096)]
    public void Asking_for_a_lists_items_changes_nothing(int count, int capacity)
    {
        var list = new List<string>(capacity);
        for (var i = 0; i < count; i++) list.Add("item" + i);
        var before = list.ToArray();
        CacheHint.FetchItems(list);
        Assert.Equal(before, list);
        Assert.Equal(capacity, list.Capacity);
    }
}
