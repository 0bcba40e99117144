/*
 * Turns a JSON text into maps, actions, bindings and control schemes, then serves lookups and
 * passes enabling, masks and device filters down to the actions. FromJson creates an empty set and
 * fills it map by map, then reads the schemes. Within a map, actions are read before bindings,
 * because a binding finds its action by name. Composite parts depend on order as well: they attach
 * to the composite binding that precedes them. The reader methods share the set's lists and report
 * through Error, skipping the bad element and carrying on with the next.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A live set of action maps built from a JSON definition: "name", "maps" (each with "name",
/// "actions" and "bindings") and "controlSchemes". Problems in the definition are logged as
/// errors naming the map, action or binding and leave the rest working; unknown control paths
/// are logged once each. Each set owns its actions, so two sets never share enabled state.
/// </summary>
public sealed class InputActionSet : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// Definition order matters here: when a name or id could match in several maps, the lookups
    /// return the first hit.
    /// </summary>
    private readonly List<InputActionMap> maps = new();
    private readonly List<InputControlScheme> schemes = new();
    /// <summary>
    /// Holds accepted bindings only, composite parts included. Each one is also added to its action
    /// and its map, so the three lists have to be kept in step.
    /// </summary>
    private readonly List<InputBinding> bindings = new();
    private readonly List<string> errors = new();
    private InputBinding? bindingMask;
    private IReadOnlyList<InputDeviceKind>? devices;

    /// <summary>
    /// Private so that a set comes only from FromJson, which hands back a set even for an unusable
    /// definition. Callers look at Errors rather than testing for null.
    /// </summary>
    private InputActionSet()
    {
    }

    public string Name { get; private set; } = string.Empty;

    public IReadOnlyList<InputActionMap> Maps => maps;

    public IReadOnlyList<InputControlScheme> ControlSchemes => schemes;

    /// <summary>All bindings of all maps, in definition order.</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>The problems found in the definition, as logged.</summary>
    public IReadOnlyList<string> Errors => errors;

    public bool IsDisposed { get; private set; }

    /// <summary>True while any action of the set is enabled.</summary>
    public bool Enabled
    {
        // Worked out from the maps on each call instead of being stored, so there is no flag to
        // keep in step. A set without maps reports false.
        get
        {
            foreach (var m in maps)
                if (m.Enabled) return true;
            return false;
        }
    }

    /// <summary>Keeps only the bindings that match, for example <c>InputBinding.MaskByGroup("Keyboard")</c>.</summary>
    public InputBinding? BindingMask
    {
        get => bindingMask;
        set
        {
            // Stored before the refresh, so an action that looks at the set while refreshing sees
            // the new mask. InputBinding has init-only properties, so changing the filter means
            // assigning another mask here.
            bindingMask = value;
            RefreshActive();
        }
    }

    /// <summary>The device kinds the bindings may use; null allows every device.</summary>
    public IReadOnlyList<InputDeviceKind>? Devices
    {
        get => devices;
        set
        {
            // Copies the list, so later changes to the caller's collection have no effect until it
            // is assigned again. An empty list stays an empty array and is not the same as null.
            devices = value?.ToArray();
            RefreshActive();
        }
    }

    public void Enable()
    {
        foreach (var m in maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in maps) m.Disable();
    }

    /// <summary>Disables every action; the set cannot be enabled again.</summary>
    public void Dispose()
    {
        // A second call returns here. On the first call the actions are disabled while IsDisposed
        // is still false, and the flag is set last.
        if (IsDisposed) return;
        Disable();
        IsDisposed = true;
    }

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        // Tests name and id of one map before moving to the next, ignoring case. The length check
        // keeps an empty search text from matching a map that has no id. ReadMap also relies on
        // this method to detect duplicates.
        foreach (var m in maps)
        {
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) ||
                (m.Id.Length > 0 && string.Equals(m.Id, nameOrId, StringComparison.OrdinalIgnoreCase)))
                return m;
        }
        if (throwIfNotFound) throw new ArgumentException($"no action map '{nameOrId}' in input actions '{Name}'", nameof(nameOrId));
        return null;
    }

    /// <summary>Finds an action by "Map/Action", by name (first map first) or by id.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        // Splits at the first slash: "Player/Move" has it at index 6, giving map "Player" and
        // action "Move", while "A/B/C" looks for action "B/C" in map "A". Once a map part is
        // given, a miss does not fall back to searching the other maps. A slash at index 0 leaves
        // no map part, so the whole text is searched as a plain name or id.
        var slash = nameOrId.IndexOf('/');
        if (slash > 0)
        {
            var map = FindActionMap(nameOrId[..slash]);
            var inMap = map?.FindAction(nameOrId[(slash + 1)..]);
            if (inMap != null) return inMap;
        }
        else
        {
            foreach (var m in maps)
            {
                var found = m.FindAction(nameOrId);
                if (found != null) return found;
            }
        }
        if (throwIfNotFound) throw new ArgumentException($"no action '{nameOrId}' in input actions '{Name}'", nameof(nameOrId));
        return null;
    }

    /// <summary>
    /// Ignores case and returns the earliest match. The -1 for a miss is what FindControlScheme
    /// turns into null.
    /// </summary>
    public int FindControlSchemeIndex(string name)
    {
        for (var i = 0; i < schemes.Count; i++)
            if (string.Equals(schemes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public InputControlScheme? FindControlScheme(string name)
    {
        var i = FindControlSchemeIndex(name);
        return i < 0 ? null : schemes[i];
    }

    /// <summary>
    /// Goes by the owning set's identity, not by names: an action of the same name from a second
    /// set built from the same JSON is not contained. Null gives false.
    /// </summary>
    public bool Contains(InputAction? action) => action != null && ReferenceEquals(action.Map.Set, this);

    /// <summary>The first binding matching <paramref name="mask"/>: its index in its action's bindings, or -1.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        // Walks maps, actions and bindings in definition order and stops at the first match.
        // Composite bindings and their parts each take an index of their own, so a composite with
        // four parts fills five places; bindings skipped during loading take none.
        foreach (var m in maps)
        {
            foreach (var a in m.Actions)
            {
                for (var i = 0; i < a.Bindings.Count; i++)
                {
                    if (!a.Bindings[i].Matches(mask)) continue;
                    action = a;
                    return i;
                }
            }
        }
        action = null;
        return -1;
    }

    /// <summary>
    /// Yields lazily, map by map in definition order, so stopping early leaves the later maps
    /// unvisited.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var m in maps)
            foreach (var a in m.Actions)
                yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;

    /// <summary>
    /// Called after the mask or the device list changes. It reaches disabled actions too, so a
    /// filter set before Enable is not missed.
    /// </summary>
    private void RefreshActive()
    {
        foreach (var m in maps)
            foreach (var a in m.Actions)
                a.RefreshActive();
    }

    // ---------------- building ----------------

    /// <summary>Builds a set from its JSON definition. Never throws: problems are logged and skipped.</summary>
    public static InputActionSet FromJson(string? json)
    {
        // Created first so that even the earliest failures have a set to record their error in.
        // Each early return below gives back this set, empty but usable.
        var set = new InputActionSet();
        if (string.IsNullOrWhiteSpace(json))
        {
            set.Error("the definition is empty");
            return set;
        }
        JsonDocument doc;
        try
        {
            // Accepts trailing commas and comments, which strict JSON forbids, so hand-edited
            // definitions load. Other syntax errors raise JsonException, which becomes one entry
            // in Errors.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            set.Error($"the definition is not valid JSON: {e.Message}");
            return set;
        }
        // JsonElement values are views into the document, so all reading has to finish inside this
        // block. What the set keeps is strings and flags taken out of the elements.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                set.Error("the definition is not a JSON object");
                return set;
            }
            // Read before anything else because Error puts the name into its log line; problems
            // found earlier are logged as "(unnamed)".
            set.Name = Text(root, "name");
            if (root.TryGetProperty("maps", out var mapsElement) && mapsElement.ValueKind == JsonValueKind.Array)
            {
                var index = 0;
                foreach (var m in mapsElement.EnumerateArray()) set.ReadMap(m, index++);
            }
            else set.Error("the definition has no \"maps\" list");
            // Schemes are optional: unlike a missing "maps" list, a missing or wrongly typed
            // "controlSchemes" is passed over without an error.
            if (root.TryGetProperty("controlSchemes", out var schemesElement) && schemesElement.ValueKind == JsonValueKind.Array)
            {
                var index = 0;
                foreach (var s in schemesElement.EnumerateArray()) set.ReadScheme(s, index++);
            }
        }
        return set;
    }

    private void Error(string message)
    {
        // The list receives the bare message, while the log line adds the set's name in front.
        errors.Add(message);
        Log.Error($"input actions '{(Name.Length > 0 ? Name : "(unnamed)")}': {message}");
    }

    private void ReadMap(JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error($"map #{index + 1} is not an object; skipped");
            return;
        }
        var name = Text(element, "name");
        if (name.Length == 0)
        {
            Error($"map #{index + 1} has no name; skipped");
            return;
        }
        // Runs before the map is added, otherwise the map would find itself. The first definition
        // wins, and the comparison ignores case, so "player" after "Player" counts as a repeat.
        if (FindActionMap(name) != null)
        {
            Error($"map '{name}' is defined twice; the second is skipped");
            return;
        }
        var map = new InputActionMap(this, name, Text(element, "id"));
        // Added before its contents are read, so a faulty action or binding costs only itself and
        // the map stays with whatever was accepted.
        maps.Add(map);

        // Names of actions dropped for an unknown type. ReadBindings consults it so that such an
        // action is reported once and not again for each of its bindings.
        var skipped = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Carries what each accepted action expects from ReadAction to ReadBindings and the final
        // loop. It is needed only while this map loads.
        var expectations = new Dictionary<InputAction, ControlExpectation>();
        if (element.TryGetProperty("actions", out var actionsElement) && actionsElement.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var a in actionsElement.EnumerateArray()) ReadAction(map, a, i++, skipped, expectations);
        }
        if (element.TryGetProperty("bindings", out var bindingsElement) && bindingsElement.ValueKind == JsonValueKind.Array)
            ReadBindings(map, bindingsElement, skipped, expectations);

        // Has to follow the bindings: an action that accepts any control can settle its value kind
        // only once its bindings are known. Actions with a stated type got theirs in the
        // constructor. The refresh comes last so that it works on the finished entries.
        foreach (var (action, expectation) in expectations)
        {
            if (expectation == ControlExpectation.Any) action.DecideValueKindFromBindings();
            action.RefreshActive();
        }
    }

    private void ReadAction(InputActionMap map, JsonElement element, int index, HashSet<string> skipped, Dictionary<InputAction, ControlExpectation> expectations)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error($"map '{map.Name}': action #{index + 1} is not an object; skipped");
            return;
        }
        var name = Text(element, "name");
        if (name.Length == 0)
        {
            Error($"map '{map.Name}': action #{index + 1} has no name; skipped");
            return;
        }
        var label = $"action '{map.Name}/{name}'";
        if (map.FindAction(name) != null)
        {
            Error($"{label} is defined twice; the second is skipped");
            return;
        }
        var typeText = Text(element, "type");
        InputActionType type;
        // A missing type arrives as an empty string and means Value. Matching is on lower case, so
        // "PassThrough" and "passthrough" are equal.
        switch (typeText.ToLowerInvariant())
        {
            case "":
            case "value":
                type = InputActionType.Value;
                break;
            case "button":
                type = InputActionType.Button;
                break;
            case "passthrough":
                type = InputActionType.PassThrough;
                break;
            default:
                Error($"{label} has unknown type '{typeText}' (expected Value, Button or PassThrough); skipped");
                // Recorded only here. An action without a name has nothing to record, and a
                // repeated name still leads to the first action, so its bindings attach to that
                // one.
                skipped.Add(name);
                return;
        }
        var expected = Text(element, "expectedControlType");
        var expectation = Expect(expected);
        // Null means an unrecognized type name, as opposed to Any for an absent one. The action is
        // kept and accepts any control, though its expected type text stays as written.
        if (expectation == null)
        {
            Error($"{label} expects control type '{expected}', which is not known here; it accepts any control");
            expectation = ControlExpectation.Any;
        }
        WarnUnsupported(label, element);
        // Value actions get the initial check whatever the JSON says; for Button and PassThrough
        // it depends on "initialStateCheck".
        var initial = Bool(element, "initialStateCheck") || type == InputActionType.Value;
        var action = new InputAction(map, name, Text(element, "id"), type, expected, initial, expectation == ControlExpectation.Vector);
        map.AddAction(action);
        expectations[action] = expectation.Value;
    }

    private void ReadBindings(InputActionMap map, JsonElement array, HashSet<string> skipped, Dictionary<InputAction, ControlExpectation> expectations)
    {
        // These three locals carry state from one array element to the next. A composite sets the
        // first two, the parts after it use them, and the next object that is not a part clears
        // them. An element that is not an object leaves them alone, so parts after it still
        // attach.
        BindingEntry? composite = null;
        InputAction? compositeAction = null;
        var compositeRejected = false;
        var index = 0;
        foreach (var element in array.EnumerateArray())
        {
            index++;
            if (element.ValueKind != JsonValueKind.Object)
            {
                Error($"map '{map.Name}': binding #{index} is not an object; skipped");
                continue;
            }
            var binding = new InputBinding
            {
                Name = Text(element, "name"),
                Id = Text(element, "id"),
                Path = Text(element, "path"),
                Groups = Text(element, "groups"),
                Action = Text(element, "action"),
                Interactions = Text(element, "interactions"),
                Processors = Text(element, "processors"),
                IsComposite = Bool(element, "isComposite"),
                IsPartOfComposite = Bool(element, "isPartOfComposite"),
            };
            var label = Describe(map, binding, index);

            if (binding.IsPartOfComposite)
            {
                // The composite's own rejection was already dealt with, so its parts are dropped
                // without an error each. The part's own "action" text is not used for attaching;
                // it goes to the composite's action.
                if (compositeRejected) continue;
                if (composite == null || compositeAction == null)
                {
                    Error($"{label} is part of a composite but follows none; skipped");
                    continue;
                }
                ReadPart(map, composite, compositeAction, binding, label);
                continue;
            }

            composite = null;
            compositeAction = null;
            compositeRejected = false;
            var action = binding.Action!.Length == 0 ? null : map.FindAction(binding.Action);
            if (action == null)
            {
                // Set before the silent continue below, so the parts of a composite are dropped
                // whether or not the missing action is reported.
                if (binding.IsComposite) compositeRejected = true;
                if (binding.Action.Length > 0 && skipped.Contains(binding.Action)) continue;
                Error(binding.Action.Length == 0 ? $"{label} names no action; skipped" : $"{label} names unknown action '{binding.Action}'; skipped");
                continue;
            }
            // The key is present for each action found here, because ReadAction records an
            // expectation whenever it adds an action to the map.
            var expectation = expectations[action];
            WarnUnsupported(label, element);

            if (binding.IsComposite)
            {
                if (!TryComposite(binding.Path!, out var mode))
                {
                    Error($"{label} uses unknown composite '{binding.Path}' (expected 2DVector); skipped with its parts");
                    compositeRejected = true;
                    continue;
                }
                // A 2D composite yields a vector, so it cannot drive an action that expects, for
                // example, "Button". With Any or Vector it passes.
                if (expectation == ControlExpectation.Float)
                {
                    Error($"{label} gives a Vector2 but action '{map.Name}/{action.Name}' expects {action.ExpectedControlType}; skipped with its parts");
                    compositeRejected = true;
                    continue;
                }
                // Attached before its parts are known. ReadPart later adds to the Parts list of
                // this same object, so the action's entry fills up as the following elements are
                // read.
                composite = new BindingEntry { Binding = binding, Path = binding.Path!, IsComposite = true, Mode = mode };
                compositeAction = action;
                action.AddEntry(composite);
                action.AddBinding(binding);
                map.AddBinding(binding);
                bindings.Add(binding);
                continue;
            }

            var entry = new BindingEntry { Binding = binding, Path = binding.Path! };
            // Three outcomes: an empty path or an unknown one keeps the binding with HasControl
            // false, the unknown one with a warning; a known control of the wrong kind drops the
            // binding. Kept bindings still count in the indexes FindBinding returns.
            if (binding.Path!.Length > 0)
            {
                if (InputControl.TryParse(binding.Path, out var control))
                {
                    if (!Fits(control, expectation))
                    {
                        Error($"{label} is a {Describe(control)} control but action '{map.Name}/{action.Name}' expects {action.ExpectedControlType}; skipped");
                        continue;
                    }
                    entry.Control = control;
                    entry.HasControl = true;
                }
                else WarnUnknownPath(binding.Path, label);
            }
            action.AddEntry(entry);
            action.AddBinding(binding);
            map.AddBinding(binding);
            bindings.Add(binding);
        }
    }

    private void ReadPart(InputActionMap map, BindingEntry composite, InputAction action, InputBinding binding, string label)
    {
        // Uses the same direction numbers as stick parts, 0 to 3, which leaves -1 free to mean an
        // unknown name.
        var direction = (binding.Name ?? string.Empty).ToLowerInvariant() switch
        {
            "up" => InputControl.Up,
            "down" => InputControl.Down,
            "left" => InputControl.Left,
            "right" => InputControl.Right,
            _ => -1,
        };
        if (direction < 0)
        {
            Error($"{label} has part name '{binding.Name}', which a 2DVector composite does not have (up, down, left, right); skipped");
            return;
        }
        var part = new CompositePart { Binding = binding, Direction = direction };
        if (binding.Path!.Length > 0)
        {
            if (InputControl.TryParse(binding.Path, out var control))
            {
                // Each part supplies one direction as a single number, so a whole stick such as
                // "<Gamepad>/leftStick" is refused while "<Gamepad>/leftStick/up" is accepted.
                if (control.IsVector)
                {
                    Error($"{label} is a Vector2 control; a composite part needs a button or an axis; skipped");
                    return;
                }
                part.Control = control;
                part.HasControl = true;
            }
            else WarnUnknownPath(binding.Path, label);
        }
        // Reached for empty and unknown paths as well, with HasControl false, so the part keeps
        // its place in the binding lists.
        composite.Parts.Add(part);
        action.AddBinding(binding);
        map.AddBinding(binding);
        bindings.Add(binding);
    }

    private void ReadScheme(JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error($"control scheme #{index + 1} is not an object; skipped");
            return;
        }
        var name = Text(element, "name");
        if (name.Length == 0)
        {
            Error($"control scheme #{index + 1} has no name; skipped");
            return;
        }
        var group = Text(element, "bindingGroup");
        var requirements = new List<InputDeviceRequirement>();
        if (element.TryGetProperty("devices", out var devicesElement) && devicesElement.ValueKind == JsonValueKind.Array)
        {
            foreach (var d in devicesElement.EnumerateArray())
            {
                // Entries that are not objects are left out without an error, and the scheme
                // itself is kept.
                if (d.ValueKind != JsonValueKind.Object) continue;
                requirements.Add(new InputDeviceRequirement
                {
                    ControlPath = Text(d, "devicePath"),
                    IsOptional = Bool(d, "isOptional"),
                    IsOR = Bool(d, "isOR"),
                });
            }
        }
        // Without a "bindingGroup" the scheme's name serves as the group, so ToMask of a scheme
        // "Keyboard" selects bindings in group "Keyboard".
        schemes.Add(new InputControlScheme { Name = name, BindingGroup = group.Length > 0 ? group : name, DeviceRequirements = requirements });
    }

    /// <summary>
    /// Keyed by the path, so when several bindings share an unknown path the label names only the
    /// first. This goes to the log and not to Errors.
    /// </summary>
    private static void WarnUnknownPath(string path, string label) =>
        Log.WarningOnce($"input-path:{path}", $"unknown input control path '{path}' ({label}); the binding never actuates");

    private static void WarnUnsupported(string label, JsonElement element)
    {
        // Takes the element of an action or of a binding, as both use the same two property names.
        // The key is the text itself, so each distinct text is reported once.
        var interactions = Text(element, "interactions");
        var processors = Text(element, "processors");
        if (interactions.Length > 0)
            Log.WarningOnce($"input-interactions:{interactions}", $"input interactions '{interactions}' ({label}) are not supported; ignored");
        if (processors.Length > 0)
            Log.WarningOnce($"input-processors:{processors}", $"input processors '{processors}' ({label}) are not supported; ignored");
    }

    /// <summary>
    /// Builds the label used in messages, for example: composite binding #3 'WASD' (2DVector) of
    /// action 'Player/Move'. Name and action are left out when empty, and the index counts from 1.
    /// </summary>
    private static string Describe(InputActionMap map, InputBinding binding, int index)
    {
        var what = binding.IsComposite ? "composite binding" : "binding";
        var name = string.IsNullOrEmpty(binding.Name) ? string.Empty : $" '{binding.Name}'";
        var action = string.IsNullOrEmpty(binding.Action) ? string.Empty : $" of action '{map.Name}/{binding.Action}'";
        return $"{what} #{index}{name} ({binding.Path}){action}";
    }

    private static string Describe(InputControl control) => control.Type switch
    {
        ControlValueType.Vector2 => "Vector2",
        ControlValueType.Axis => "axis",
        _ => "button",
    };

    /// <summary>
    /// Splits a composite path into name and parameters. "2DVector(mode=2)" has its bracket at
    /// index 8, giving "2DVector" and "mode=2". "Dpad" is accepted as another name, and without a
    /// mode the result is DigitalNormalized. The mode is meaningful only when the method returns
    /// true.
    /// </summary>
    private static bool TryComposite(string text, out CompositeMode mode)
    {
        mode = CompositeMode.DigitalNormalized;
        var name = text.Trim();
        var open = name.IndexOf('(');
        string? parameters = null;
        if (open >= 0)
        {
            if (!name.EndsWith(')')) return false;
            parameters = name[(open + 1)..^1];
            name = name[..open].Trim();
        }
        if (!name.Equals("2DVector", StringComparison.OrdinalIgnoreCase) && !name.Equals("Dpad", StringComparison.OrdinalIgnoreCase)) return false;
        if (string.IsNullOrWhiteSpace(parameters)) return true;
        foreach (var p in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = p.IndexOf('=');
            if (eq < 0) return false;
            var key = p[..eq].Trim();
            var val = p[(eq + 1)..].Trim();
            // Other keys are ignored, but each parameter needs an equals sign or the whole
            // composite is refused.
            if (!key.Equals("mode", StringComparison.OrdinalIgnoreCase)) continue;
            // The number is cast straight to CompositeMode, so the enum's values 0 to 2 are part
            // of the JSON format. "mode=3" and "mode=x" are both refused.
            if (!int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) || m < 0 || m > 2) return false;
            mode = (CompositeMode)m;
        }
        return true;
    }

    /// <summary>
    /// Reduces the type names to whether a vector or a single number is wanted; "Button" and "Axis"
    /// are treated alike. Null marks a name not listed, which the caller reports.
    /// </summary>
    private static ControlExpectation? Expect(string expected) => expected.ToLowerInvariant() switch
    {
        "" => ControlExpectation.Any,
        "vector2" or "stick" or "dpad" => ControlExpectation.Vector,
        "button" or "key" or "digital" or "axis" or "analog" => ControlExpectation.Float,
        _ => null,
    };

    private static bool Fits(InputControl control, ControlExpectation expectation) => expectation switch
    {
        ControlExpectation.Vector => control.IsVector,
        ControlExpectation.Float => !control.IsVector,
        _ => true,
    };

    /// <summary>
    /// A missing property, a JSON null and a number all give an empty string. Bindings read from
    /// JSON therefore have no null texts, which the null-forgiving uses of Path and Action rely on.
    /// </summary>
    private static string Text(JsonElement obj, string property) =>
        obj.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    /// <summary>
    /// Accepts the JSON literal true and strings such as "true" or "True". Anything else, numbers
    /// included, counts as false.
    /// </summary>
    private static bool Bool(JsonElement obj, string property)
    {
        if (!obj.TryGetProperty(property, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.String => bool.TryParse(v.GetString(), out var b) && b,
            _ => false,
        };
    }
}

/// <summary>
/// Decides which controls may drive an action, checked by Fits for plain bindings and directly for
/// composites.
/// </summary>
internal enum ControlExpectation
{
    /// <summary>
    /// No restriction; the action's value kind is decided from its bindings once they are read.
    /// </summary>
    Any,
    Vector,
    Float,
}
