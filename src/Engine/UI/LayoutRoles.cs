using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What a layout does with a part, by its type: whether it is a layout element whose size step does anything, a
/// controller, or a self controller. Found out once per type and kept on the part, so that the layout's walks read
/// a byte where they would otherwise test every part of every object against the layout interfaces.
/// </summary>
internal static class LayoutRoles
{
    public const byte Known = 1;

    /// <summary>A layout element whose size steps (or either of them) have a body.</summary>
    public const byte Sizing = 2;

    public const byte Controller = 4;

    public const byte SelfController = 8;

    /// <summary>Any layout element, whatever its size steps do.</summary>
    public const byte Element = 16;

    /// <summary>Parts with work for a layout: a sizing element or a controller.</summary>
    public const byte Work = Sizing | Controller;

    private static readonly Dictionary<Type, byte> ByType = new();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Of(Component c)
    {
        var r = c.layoutRole;
        return r != 0 ? r : Find(c);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static byte Find(Component c)
    {
        var type = c.GetType();
        if (!ByType.TryGetValue(type, out var r))
        {
            r = Known;
            if (c is ILayoutElement) r |= Element;
            if (c is ILayoutElement && !(EmptyStep(type, nameof(ILayoutElement.CalculateLayoutInputHorizontal)) && EmptyStep(type, nameof(ILayoutElement.CalculateLayoutInputVertical))))
                r |= Sizing;
            if (c is ILayoutController) r |= Controller;
            if (c is ILayoutSelfController) r |= SelfController;
            ByType[type] = r;
        }
        c.layoutRole = r;
        return r;
    }

    // Whether the type's size step does nothing: its body is only no-ops and a return (Text's and Image's are empty).
    private static bool EmptyStep(Type type, string step)
    {
        var map = type.GetInterfaceMap(typeof(ILayoutElement));
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name != step) continue;
            var m = map.TargetMethods[i];
            // A step a subclass may override is taken to do something.
            if (m.IsVirtual && !m.IsFinal) return false;
            var il = m.GetMethodBody()?.GetILAsByteArray();
            if (il == null) return false;
            foreach (var op in il)
                if (op != Nop && op != Ret) return false;
            return true;
        }
        return false;
    }

    private static readonly byte Nop = (byte)OpCodes.Nop.Value;
    private static readonly byte Ret = (byte)OpCodes.Ret.Value;
}
