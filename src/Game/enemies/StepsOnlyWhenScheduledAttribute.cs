namespace Game.Enemies;

/// <summary>
/// Marks an enemy kind whose per-frame step returns at once, changing nothing, while
/// <see cref="Enemy.scheduleUpdate"/> is off: such a kind is left out of the update walk meanwhile. Subclasses
/// with a step of their own are not marked by it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StepsOnlyWhenScheduledAttribute : Attribute;
