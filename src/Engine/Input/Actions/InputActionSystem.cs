namespace Engine;

/// <summary>Updates the enabled actions once per frame, after the input state of the frame is known.</summary>
internal static class InputActionSystem
{
    private static readonly List<InputAction> EnabledActions = new();
    private static InputAction[] pass = new InputAction[16];

    public static int EnabledCount => EnabledActions.Count;

    public static void Register(InputAction action)
    {
        Input.EnsureInstalled();
        if (!EnabledActions.Contains(action)) EnabledActions.Add(action);
    }

    public static void Unregister(InputAction action) => EnabledActions.Remove(action);

    public static void Update()
    {
        var n = EnabledActions.Count;
        if (n == 0) return;
        // Listeners may enable or disable actions; this frame's pass works on a copy.
        if (pass.Length < n) pass = new InputAction[Math.Max(n, pass.Length * 2)];
        EnabledActions.CopyTo(pass);
        for (var i = 0; i < n; i++)
        {
            var action = pass[i];
            pass[i] = null!;
            try
            {
                action.Evaluate();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"input action {action}");
            }
        }
    }

    public static void Reset()
    {
        foreach (var a in EnabledActions) a.ForceDisable();
        EnabledActions.Clear();
        Array.Clear(pass);
    }
}
