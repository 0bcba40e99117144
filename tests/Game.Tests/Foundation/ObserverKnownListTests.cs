using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

/// <summary>
/// A dispatch of a name nobody listens to leaves the list alone while no owner can have died since a walk that
/// met them all alive: scripted registrations, deaths and dispatches run the same, call for call and entry for
/// entry, as with every dispatch walking the whole list.
/// </summary>
[Collection("Game")]
public sealed class ObserverKnownListTests : IDisposable
{
    public ObserverKnownListTests() => FoundationReset.All();

    public void Dispose()
    {
        Observer.WalkEveryDispatch = false;
        FoundationReset.All();
    }

    // Steps, separated by spaces: "Ra:N" registers owner a under name N; "Ra:N*" the same with an action that
    // destroys owner z; "Ra:N-" one whose action unregisters a's entries under N; "La:N" puts an entry in the list directly; "Ka" destroys owner a; "D:N" dispatches N;
    // "Ua:N" unregisters a's entries under N; "C" empties the list.
    [Theory]
    [InlineData("Ra:Diff Rb:Diff D:Heal Ka D:Heal D:Diff")]
    [InlineData("Ra:Diff D:Heal La:Heal D:Heal D:Heal")]
    [InlineData("Ra:Diff D:Heal Rb:Heal D:Heal")]
    [InlineData("Kb Ra:Diff D:Heal Rb:Diff D:Heal D:Diff")]
    [InlineData("Ra:Heal Rb:Heal D:Diff Ua:Heal D:Heal D:Diff")]
    [InlineData("Ra:Heal D:Diff C Rb:Diff D:Heal Rb:Heal D:Heal")]
    [InlineData("Rz:Diff Rx:Boom* D:Boom D:Heal D:Diff")]
    [InlineData("Rx:Boom* Rz:Diff D:Boom D:Heal D:Diff")]
    [InlineData("Ra:Boom- Rd:Diff Kd D:Boom D:Heal D:Diff")]
    public void Dispatches_call_and_remove_as_a_walk_of_every_entry(string script)
    {
        var walked = Run(script, walkEvery: true);
        var known = Run(script, walkEvery: false);

        Assert.Equal(walked, known);
    }

    // What each step left: the calls so far and the entries listed, owner and name.
    private static List<string> Run(string script, bool walkEvery)
    {
        FoundationReset.All();
        Observer.WalkEveryDispatch = walkEvery;
        var owners = new Dictionary<string, GameObject>();
        GameObject Owner(string name) => owners.TryGetValue(name, out var go) ? go : owners[name] = new GameObject(name);
        var calls = new List<string>();
        var states = new List<string>();
        foreach (var step in script.Split(' '))
        {
            var colon = step.IndexOf(':');
            var owner = colon > 1 ? step[1..colon] : step.Length > 1 ? step[1..] : "";
            var name = colon >= 0 ? step[(colon + 1)..].TrimEnd('*', '-') : "";
            var note = $"{owner}:{name}";
            Action action = step[^1] switch
            {
                '*' => () =>
                {
                    calls.Add(note);
                    EngineObject.DestroyImmediate(Owner("z"));
                },
                '-' => () =>
                {
                    calls.Add(note);
                    Observer.UnregisterCustomEvent(Owner(owner), name);
                },
                _ => () => calls.Add(note),
            };
            switch (step[0])
            {
                case 'R':
                    Observer.RegisterCustomEvent(Owner(owner), name, action);
                    break;
                case 'L':
                    Observer.eventsList.Add(new Observer.eventParam { obj = Owner(owner), eventName = name, action = action });
                    break;
                case 'K':
                    EngineObject.DestroyImmediate(Owner(owner));
                    break;
                case 'D':
                    Observer.DispatchCustomEvent(name);
                    break;
                case 'U':
                    Observer.UnregisterCustomEvent(Owner(owner), name);
                    break;
                case 'C':
                    Observer.UnregisterAllCustomEvents();
                    break;
            }
            states.Add($"{step} | {string.Join(",", calls)} | {string.Join(",", Observer.eventsList.Select(e => $"{e.obj?.Name}:{e.eventName}"))}");
        }
        return states;
    }
}
