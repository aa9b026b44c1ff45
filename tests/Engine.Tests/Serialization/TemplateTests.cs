/*
 * Checks that a node template parses into inactive prototypes and that instantiating it yields
 * live clones whose references point into the clone itself. The tests share the Enemy text, which
 * holds references directly in fields, in lists and arrays, and inside a nested plain object. The
 * constructor registers a resolver so that the text's one asset path leads to _skull; this has to
 * happen before a test parses the text.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Serialization;

public class TemplateTests : SceneTest
{
    /// <summary>
    /// Paths count from the template's root, not from the node that holds the component: the probe
    /// on Hand names "Body" and gets Hand's own parent. Both "" and "." mean the root. For a
    /// component reference the field's type picks the component, so "Body/Hand" in Peer gives the
    /// Links on Hand, while "." in Anchor gives the root's Transform.
    /// </summary>
    private const string Enemy = """
    { "name": "Enemy", "tag": "Unit", "layer": "Unit", "position": [5, 0, 0],
      "components": [ { "type": "Links", "fields": {
          "Target": { "node": "Body/Hand" },
          "Anchor": { "component": "." },
          "Peer": { "component": "Body/Hand" },
          "Group": [ { "node": "" }, { "node": "Body" } ],
          "Pair": [ { "node": "./Body/Hand" } ],
          "Icon": { "asset": "icons/skull" },
          "Box": { "Inner": { "node": "Body" }, "Others": [ { "component": "Body/Hand" } ] } } } ],
      "children": [ { "name": "Body", "children": [ { "name": "Hand", "rotation": [0, 45, 0],
          "components": [ { "type": "Links" }, { "type": "AwakeProbe", "fields": { "Value": 9, "Target": { "node": "Body" } } } ] } ] } ] }
    """;

    private readonly TestAsset _skull = new("icons/skull");

    /// <summary>
    /// Returning the same object for each request lets the tests check by identity that clones
    /// share the asset; other paths resolve to null.
    /// </summary>
    public TemplateTests() => AssetResolvers.Register((path, _) => path == "icons/skull" ? _skull : null);

    [Fact]
    public void A_template_holds_inactive_prototypes_with_references_inside_itself()
    {
        var template = NodeTemplate.Parse(Enemy, "Enemy");

        var root = template.Root;
        Assert.Equal(("Enemy", "Enemy"), (template.Name, root.Name));
        Assert.True(root.IsPrototype);
        Assert.Null(root.Scene);
        Assert.DoesNotContain(root, Scenes.ActiveScene.Roots);
        var hand = root.Transform.Find("Body/Hand")!.Node;
        Assert.True(hand.IsPrototype);
        Assert.False(hand.ActiveInHierarchy);
        // Awake writes this field, so null shows that Awake has not run on the prototype.
        Assert.Null(hand.GetComponent<AwakeProbe>()!.SeenInAwake);
        var links = root.GetComponent<Links>()!;
        Assert.Same(hand, links.Target);
        Assert.Same(root.Transform, links.Anchor);
        Assert.Equal([root, hand.Transform.Parent!.Node], links.Group);
        AssertNoErrors();
    }

    [Fact]
    public void Each_instance_is_an_independent_live_clone_with_internal_references_remapped()
    {
        var template = NodeTemplate.Parse(Enemy, "Enemy");
        var outside = new Node("Outside");
        // This node is not part of the template, so there is nothing to remap it to: both clones
        // must keep this very reference.
        template.Root.GetComponent<Links>()!.Outside = outside;

        var first = Node.Instantiate(template);
        var second = Node.Instantiate(template);

        foreach (var clone in new[] { first, second })
        {
            Assert.Equal("Enemy", clone.Name);
            Assert.False(clone.IsPrototype);
            Assert.True(clone.ActiveInHierarchy);
            Assert.Contains(clone, Scenes.ActiveScene.Roots);
            Assert.Equal(("Unit", Layers.NameToLayer("Unit"), new Vector3(5, 0, 0)), (clone.Tag, clone.Layer, clone.Transform.LocalPosition));
            var body = clone.Transform.Find("Body")!.Node;
            var hand = clone.Transform.Find("Body/Hand")!.Node;
            var links = clone.GetComponent<Links>()!;
            Assert.Same(hand, links.Target);
            Assert.Same(clone.Transform, links.Anchor);
            Assert.Same(hand.GetComponent<Links>(), links.Peer);
            Assert.Equal([clone, body], links.Group);
            Assert.Equal([hand], links.Pair);
            Assert.Same(body, links.Box.Inner);
            // The reference sits in a list inside a plain object, so remapping has to go down
            // through nested values as well as component fields.
            Assert.Same(hand.GetComponent<Links>(), Assert.Single(links.Box.Others));
            Assert.Same(outside, links.Outside);
            Assert.Same(_skull, links.Icon);
            // The text is built in Awake, so the target was already set by then. The prototype's
            // node is called Body too, which is why the next line compares identity.
            Assert.Equal("9:Body", hand.GetComponent<AwakeProbe>()!.SeenInAwake);
            Assert.Same(body, hand.GetComponent<AwakeProbe>()!.Target);
        }

        var a = first.GetComponent<Links>()!;
        var b = second.GetComponent<Links>()!;
        var proto = template.Root.GetComponent<Links>()!;
        // Lists, arrays and nested objects must be copied for each clone. If two shared one Group,
        // clearing a's would also empty b's or the prototype's, which should still hold their two
        // nodes.
        Assert.NotSame(a.Group, b.Group);
        Assert.NotSame(a.Group, proto.Group);
        Assert.NotSame(a.Pair, b.Pair);
        Assert.NotSame(a.Box, b.Box);
        Assert.NotSame(a.Box.Others, proto.Box.Others);
        a.Group.Clear();
        Assert.Equal(2, b.Group.Count);
        Assert.Equal(2, proto.Group.Count);
        Assert.True(template.Root.Transform.Find("Body/Hand")!.Node.IsPrototype);
        Assert.Null(template.Root.Transform.Find("Body/Hand")!.Node.GetComponent<AwakeProbe>()!.SeenInAwake);
    }

    [Fact]
    public void A_template_file_loads_by_path_and_a_missing_or_malformed_one_is_logged()
    {
        var folder = Directory.CreateTempSubdirectory("ser-templates").FullName;
        try
        {
            var good = Path.Combine(folder, "Enemy" + NodeTemplate.FileSuffix);
            File.WriteAllText(good, Enemy);
            var bad = Path.Combine(folder, "Broken" + NodeTemplate.FileSuffix);
            // The text breaks off after the colon, so it fails as JSON syntax.
            File.WriteAllText(bad, "{ \"name\": ");

            var template = NodeTemplate.Load(good);
            Assert.NotNull(template);
            Assert.Equal("Enemy", template.Name);

            // Load reports failure as null plus a logged error naming the path, whereas Parse,
            // below, throws to its caller.
            Assert.Null(NodeTemplate.Load(bad));
            AssertLogged(LogType.Error, $"Template '{bad}' couldn't be loaded: malformed JSON");
            var missing = Path.Combine(folder, "Missing" + NodeTemplate.FileSuffix);
            Assert.Null(NodeTemplate.Load(missing));
            AssertLogged(LogType.Error, $"Template '{missing}' couldn't be loaded");
            // "[1]" is well-formed JSON but an array, so it is the shape that is refused here and
            // not the syntax.
            Assert.Throws<FormatException>(() => NodeTemplate.Parse("[1]", "Array"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Destroying_a_template_destroys_its_prototypes_and_it_can_no_longer_be_instantiated()
    {
        var template = NodeTemplate.Parse(Enemy, "Enemy");
        // Hand is fetched while the hierarchy is still alive, so that its state can be checked
        // after the template has gone.
        var hand = template.Root.Transform.Find("Body/Hand")!.Node;

        // The immediate form takes effect within the call, so the checks need no frame step.
        EngineObject.DestroyImmediate(template);

        Assert.True(template.IsDestroyed);
        Assert.True(template.Root.IsDestroyed);
        Assert.True(hand.IsDestroyed);
        Assert.Throws<ArgumentException>(() => Node.Instantiate(template));
    }
}
