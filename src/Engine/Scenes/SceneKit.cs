using System.Numerics;

namespace Engine;

/// <summary>
/// The small helpers every scene builder, scene part and fixture makes its objects with: children and inactive
/// objects, world sprites, sprite templates, and UI panels, stretched and centred boxes and labels.
/// </summary>
public static class SceneKit
{
    // ---------------- objects ----------------

    /// <summary>A new active child of <paramref name="parent"/>, placed in the parent's space.</summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A new inactive object, under <paramref name="parent"/> when one is given; it wakes when activated.</summary>
    public static GameObject Inactive(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    // ---------------- world sprites and templates ----------------

    /// <summary>A new object with a sprite of the look at a world position and scale, on a sorting layer and order.</summary>
    public static SpriteRenderer Sprite(Transform? parent, string name, string look, Vector3 position, Vector3 scale, string layer, int order)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = layer;
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>A template root with a sprite of the look at a uniform scale and a component of type <typeparamref name="T"/>.</summary>
    public static T SpriteTemplate<T>(string name, string look, float size) where T : Component, new()
    {
        var go = Templates.Create(name);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        return go.AddComponent<T>();
    }

    /// <summary>The component of type <typeparamref name="T"/> on the template of a key; throws when either is missing.</summary>
    public static T Template<T>(string key) where T : Component
    {
        var go = Templates.Get(key) ?? throw new InvalidOperationException($"the template {key} is missing");
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"the template {key} has no {typeof(T).Name}");
    }

    // ---------------- UI ----------------

    /// <summary>A UI child that covers its parent, active or not.</summary>
    public static GameObject Panel(Transform parent, string name, bool active)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent, false);
        Stretch(go);
        go.SetActive(active);
        return go;
    }

    /// <summary>Makes a UI object cover its parent.</summary>
    public static GameObject Stretch(GameObject go)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return go;
    }

    /// <summary>A new active UI child that covers its parent.</summary>
    public static RectTransform Stretch(RectTransform parent, string name)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent, false);
        return (RectTransform)Stretch(go).Transform;
    }

    /// <summary>Makes a UI object a box of the given size centred on its parent.</summary>
    public static void Size(GameObject go, Vector2 size)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A new active UI child of a size whose centre sits at <paramref name="position"/> from its parent's centre.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// A new active UI child of a size whose top-left corner sits at (<paramref name="topLeft"/>.X, -<paramref name="topLeft"/>.Y)
    /// from its parent's top-left corner: a layout in screen order, y downwards.
    /// </summary>
    public static RectTransform PlaceFromTopLeft(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return rt;
    }

    /// <summary>A text placed as <see cref="Place"/> places a box, in white unless a colour is given.</summary>
    public static Text Label(Transform parent, string name, string content, int fontSize, Vector2 position, Vector2 size, Color? colour = null) =>
        AddText(Place(parent, name, position, size).GameObject, content, fontSize, colour ?? Color.White);

    /// <summary>A centred caption placed as <see cref="Place"/> places a box; pointer rays pass through it.</summary>
    public static Text Caption(Transform parent, string name, string content, int fontSize, Vector2 position, Vector2 size, Color colour) =>
        Caption(Place(parent, name, position, size).GameObject, content, fontSize, colour);

    /// <summary>A caption on a UI object, centred unless told otherwise; pointer rays pass through it.</summary>
    public static Text Caption(GameObject go, string content, int fontSize, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = AddText(go, content, fontSize, colour);
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    private static Text AddText(GameObject go, string content, int fontSize, Color colour)
    {
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = colour;
        return text;
    }

    /// <summary>Gives a UI object a plain image of a colour.</summary>
    public static Image Fill(GameObject go, Color colour)
    {
        var image = go.AddComponent<Image>();
        image.Color = colour;
        return image;
    }
}
