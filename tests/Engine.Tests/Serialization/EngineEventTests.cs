/*
 * Checks that an EngineEvent runs the calls read from JSON first and the listeners added in code
 * after them. Bell gives those calls public methods to name and records each ring in a static
 * list, which the test constructor clears. The Tower template is instantiated per test, and its
 * targets are looked up relative to the node that holds the event.
 */
using Engine.Core;

namespace Engine.Tests.Serialization;

/// <summary>Counts calls made through its public methods, for event wiring.</summary>
public class Bell : Behaviour
{
    /// <summary>
    /// Shared by all bells, so it shows the order of rings across nodes.
    /// </summary>
    public static readonly List<string> Rung = new();
    public EngineEvent Done = new();

    public void Ring() => Rung.Add(Node.Name);

    public void Break() => throw new InvalidOperationException("the bell cracked");
}

public class EngineEventTests : SceneTest
{
    /// <summary>
    /// The four calls ring Top, name a method that can't be called without arguments, throw, and
    /// ring Tower itself ("." is the holding node). The last one shows that the two failures before
    /// it stop nothing.
    /// </summary>
    private const string Tower = """
        { "name": "Tower", "components": [ { "type": "Bell", "fields": { "Done": { "Calls": [
            { "Target": { "component": "Top", "type": "Bell" }, "Method": "Ring" },
            { "Target": { "node": "Top" }, "Method": "SetActive" },
            { "Target": { "component": "." , "type": "Bell" }, "Method": "Break" },
            { "Target": { "component": ".", "type": "Bell" }, "Method": "Ring" } ] } } } ],
          "children": [ { "name": "Top", "components": [ { "type": "Bell" } ] } ] }
        """;

    public EngineEventTests() => Bell.Rung.Clear();

    [Fact]
    public void Calls_from_a_file_run_in_order_then_the_listeners_and_a_failure_stops_nothing()
    {
        // Kept so that the last assertion can check that listeners added to the clone did not
        // reach the template.
        var bell = NodeTemplate.Parse(Tower, "Tower").Root.GetComponent<Bell>()!;
        var tower = Node.Instantiate(bell.Node).GetComponent<Bell>()!;
        int heard = 0;
        tower.Done.AddListener(() => throw new InvalidOperationException("a listener broke"));
        tower.Done.AddListener(() => heard++);

        tower.Done.Invoke();
        tower.Done.Invoke();

        // The clone's calls reach the clone's own nodes, not the template's.
        Assert.Equal(["Top", "Tower", "Top", "Tower"], Bell.Rung);
        Assert.Equal(2, heard);
        // Two invocations log the missing method only once, while a call or listener that throws
        // is logged each time.
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("Node \"Top\" has no public method SetActive() to call"));
        Assert.Equal(2, Log.OfType(LogType.Exception).Count(e => e.Condition.Contains("the bell cracked")));
        Assert.Equal(2, Log.OfType(LogType.Exception).Count(e => e.Condition.Contains("a listener broke")));
        Assert.Equal(0, bell.Done.ListenerCount);
    }

    [Fact]
    public void A_call_whose_target_is_destroyed_is_skipped_and_a_removed_listener_is_not_called()
    {
        var tower = Node.Instantiate(NodeTemplate.Parse(Tower, "Tower")).GetComponent<Bell>()!;
        // Removes the Break call, leaving Top's ring, SetActive and Tower's own ring.
        tower.Done.Calls.RemoveAt(2);
        int heard = 0;
        // Held in a variable so that adding and removing use the same delegate; a second lambda
        // with the same body would not match.
        Action listener = () => heard++;
        tower.Done.AddListener(listener);
        tower.Done.RemoveListener(listener);
        // The first two remaining calls lose their target, so only Tower rings.
        EngineObject.DestroyImmediate(tower.Node.Transform.Find("Top")!.Node);

        tower.Done.Invoke();

        Assert.Equal(["Tower"], Bell.Rung);
        Assert.Equal(0, heard);
    }
}
