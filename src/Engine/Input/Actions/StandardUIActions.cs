/*
 * Parses a fixed JSON description into an input action set and hands out its one map and three
 * actions as ready references. The constructor does the work in order: it builds the set from the
 * text, finds the map in the set, then finds the actions in the map. Each instance parses the text
 * again and holds the set it got, and enabling, disabling and disposing all go straight to that
 * set. The constructor does not call Enable, so the owner does that when its screen should listen,
 * and calls Dispose when done with the instance.
 */
namespace Engine;

/// <summary>
/// The standard UI action set every screen can make its own instance of: map "UI" with
/// "Navigate" (pass-through two-axis value, performed on every change: W/A/S/D and the arrow
/// keys, both gamepad sticks and the d-pad), "Submit" (Return, keypad Enter, the south button)
/// and "Cancel" (Escape, the east button).
/// </summary>
public sealed class StandardUIActions : IDisposable
{
    /// <summary>
    /// The rows are tied together by text alone. A binding names its action in "action", so
    /// renaming an action means changing its entry, its bindings and the lookup in the constructor.
    /// "groups" matches a scheme's "bindingGroup" in the same way. The key parts b5 to b12 carry no
    /// reference to their composite b4; only their place after it and "isPartOfComposite" show that
    /// they belong together, so keep them in one run. Two parts may share a direction: b5 (W) and
    /// b6 (up arrow) are both "up". As a const, the text is copied into assemblies that use it,
    /// which must be rebuilt after an edit.
    /// </summary>
    public const string Definition = """
    {
      "name": "StandardUIActions",
      "maps": [
        {
          "name": "UI",
          "id": "5f4c2f0e-7a51-4d7e-9d7c-0c4e3b1a9e01",
          "actions": [
            { "name": "Navigate", "type": "PassThrough", "id": "5f4c2f0e-7a51-4d7e-9d7c-0c4e3b1a9e02", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "Submit", "type": "Button", "id": "5f4c2f0e-7a51-4d7e-9d7c-0c4e3b1a9e03", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "Cancel", "type": "Button", "id": "5f4c2f0e-7a51-4d7e-9d7c-0c4e3b1a9e04", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false }
          ],
          "bindings": [
            { "name": "", "id": "b1", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b2", "path": "<Gamepad>/rightStick", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b3", "path": "<Gamepad>/dpad", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": false },
            { "name": "Keyboard", "id": "b4", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Navigate", "isComposite": true, "isPartOfComposite": false },
            { "name": "up", "id": "b5", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "up", "id": "b6", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "down", "id": "b7", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "down", "id": "b8", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "left", "id": "b9", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "left", "id": "b10", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "right", "id": "b11", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "right", "id": "b12", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Navigate", "isComposite": false, "isPartOfComposite": true },
            { "name": "", "id": "b13", "path": "<Keyboard>/enter", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Submit", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b14", "path": "<Keyboard>/numpadEnter", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Submit", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b15", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Submit", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b16", "path": "<Keyboard>/escape", "interactions": "", "processors": "", "groups": "Keyboard", "action": "Cancel", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b17", "path": "<Gamepad>/buttonEast", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Cancel", "isComposite": false, "isPartOfComposite": false }
          ]
        }
      ],
      "controlSchemes": [
        { "name": "Keyboard", "bindingGroup": "Keyboard", "devices": [ { "devicePath": "<Keyboard>", "isOptional": false, "isOR": false } ] },
        { "name": "Gamepad", "bindingGroup": "Gamepad", "devices": [ { "devicePath": "<Gamepad>", "isOptional": false, "isOR": false } ] }
      ]
    }
    """;

    public StandardUIActions()
    {
        // Comes first because the lookups below search what this returns.
        Set = InputActionSet.FromJson(Definition);
        // With throwIfNotFound set, a name missing from the JSON stops construction here instead
        // of leaving a null for later, which is why the null-forgiving mark is justified.
        UI = Set.FindActionMap("UI", throwIfNotFound: true)!;
        // The three actions are looked up in the map, not the set, so their names need to match
        // only within "UI".
        Navigate = UI.FindAction("Navigate", throwIfNotFound: true)!;
        Submit = UI.FindAction("Submit", throwIfNotFound: true)!;
        Cancel = UI.FindAction("Cancel", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Assigned once in the constructor; the map and the actions below are found through it.
    /// </summary>
    public InputActionSet Set { get; }

    public InputActionMap UI { get; }

    public InputAction Navigate { get; }

    public InputAction Submit { get; }

    public InputAction Cancel { get; }

    /// <summary>
    /// Acts on the whole set, so a second map added to the JSON would be switched along with "UI".
    /// </summary>
    public void Enable() => Set.Enable();

    public void Disable() => Set.Disable();

    /// <summary>
    /// Only the set is disposed, since the map and actions were obtained from it. The properties
    /// are not cleared and go on returning the same objects, so drop them together with this
    /// instance.
    /// </summary>
    public void Dispose() => Set.Dispose();
}
