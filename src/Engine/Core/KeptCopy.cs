namespace Engine;

/// <summary>
/// A copy of a template used again in place of a new copy: made once, put away switched off between uses, and
/// taken back standing as a new copy made then would. It takes new numbers in the order its objects were first made
/// (what orders by number, such as drawing among equals, sees a new copy), its behaviours start again before they
/// join the frame's steps, and it stands at the template's local pose as the parent's last child. What its own parts
/// changed in use is the caller's to set back.
/// </summary>
public sealed class KeptCopy
{
    private readonly EngineObject[] objects;
    private readonly int[] places;
    private readonly Behaviour[] behaviours;
    private readonly int numbers;

    private KeptCopy(GameObject template, GameObject copy, int before, int after)
    {
        Template = template;
        Copy = copy;
        numbers = after - before;
        var all = new List<EngineObject>();
        var starting = new List<Behaviour>();
        Gather(copy, all, starting);
        all.RemoveAll(o => o.GetInstanceID() <= before || o.GetInstanceID() > after);
        objects = [.. all];
        places = objects.Select(o => o.GetInstanceID() - before - 1).ToArray();
        behaviours = [.. starting];
    }

    public GameObject Template { get; }

    public GameObject Copy { get; }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, made as Instantiate makes one.</summary>
    public static KeptCopy Make(GameObject template, Transform? parent)
    {
        var before = EngineObject.LastNumber;
        var copy = EngineObject.Instantiate(template, parent, false);
        return new KeptCopy(template, copy, before, EngineObject.LastNumber);
    }

    /// <summary>Whether the template and every object of the copy live.</summary>
    public bool Alive()
    {
        if (!EngineObject.IsAlive(Template)) return false;
        foreach (var o in objects)
            if (!EngineObject.IsAlive(o))
                return false;
        return true;
    }

    /// <summary>Switches the copy off and puts it under <paramref name="holder"/>.</summary>
    public void PutAway(Transform holder)
    {
        Copy.SetActive(false);
        Copy.Transform.SetParent(holder, false);
    }

    /// <summary>
    /// Takes the put-away copy back under <paramref name="parent"/> as a new copy made now would stand, still
    /// switched off: the caller sets back what its parts changed, then <see cref="SwitchOn"/> switches it on as the
    /// new copy would have been.
    /// </summary>
    public GameObject TakeAnew(Transform? parent)
    {
        if (Copy.activeSelf) throw new InvalidOperationException("a kept copy is taken back only once put away");
        var first = EngineObject.TakeNumbers(numbers);
        for (var i = 0; i < objects.Length; i++) objects[i].SetNumber(first + places[i]);
        foreach (var b in behaviours) b.started = false;
        var t = Copy.Transform;
        t.SetParent(parent, false);
        t.SetAsLastSibling();
        t.CopyPoseFrom(Template.Transform);
        return Copy;
    }

    /// <summary>Destroys the copy when it is put away; a copy in use is its user's to end.</summary>
    public void Discard()
    {
        if (EngineObject.IsAlive(Copy) && !Copy.ActiveSelf) EngineObject.Destroy(Copy);
    }

    /// <summary>Switches the taken copy on when its template is on, as a new copy starts.</summary>
    public void SwitchOn()
    {
        if (Template.activeSelf) Copy.SetActive(true);
    }

    private static void Gather(GameObject go, List<EngineObject> all, List<Behaviour> starting)
    {
        all.Add(go);
        foreach (var c in go.components)
        {
            all.Add(c);
            if (c is Behaviour b) starting.Add(b);
        }
        foreach (var child in go.Transform.children) Gather(child.GameObject, all, starting);
    }
}
