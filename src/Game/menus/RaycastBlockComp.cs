using System.Numerics;
using Engine;

namespace Game.Menus;

/// <summary>
/// A pointer filter for a UI picture: the picture catches every pointer ray inside its own rectangle except in
/// the listed hole rectangles, through which the rays pass to what lies below. The Lua layer edits the list.
/// </summary>
public class RaycastBlockComp : Behaviour, ICanvasRaycastFilter
{
    public List<RectTransform> rectList = new();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (GameObject.Transform is RectTransform own && !RectTransformUtility.RectangleContainsScreenPoint(own, screenPoint, eventCamera))
            return false;
        foreach (var hole in rectList)
        {
            // A hole destroyed while listed lets nothing through; its owner should have removed it.
            if (!EngineObject.IsAlive(hole)) continue;
            if (RectTransformUtility.RectangleContainsScreenPoint(hole, screenPoint, eventCamera)) return false;
        }
        return true;
    }

    public void AddRect(RectTransform rect)
    {
        if (rect != null && !rectList.Contains(rect)) rectList.Add(rect);
    }

    public void RemoveRect(RectTransform rect) => rectList.Remove(rect);

    public void ClearRect() => rectList.Clear();
}
