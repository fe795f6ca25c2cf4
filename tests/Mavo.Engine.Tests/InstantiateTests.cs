/*
 * Checks what Object.Instantiate copies from a small tree of objects and what it leaves behind.
 * Template builds a Row with three children, a text, a button and a custom behaviour whose fields
 * hold each kind of value under test. The tests copy it and compare the copy with the template:
 * values carry over, references within the tree are redirected to the copies, outside references
 * stay, and listeners are dropped.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class InstantiateTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Its fields cover a reference inside the tree, one outside it, a plain value and a list whose
    /// element must be redirected too.
    /// </summary>
    private sealed class Row : Behaviour
    {
        public Text? label;
        public GameObject? outside;
        public int count;
        public List<GameObject> parts = new();
        /// <summary>
        /// Static, so it counts templates and copies from every test in this class; a test that
        /// reads it must reset it first.
        /// </summary>
        public static int awakenings;

        protected override void Awake() => awakenings++;
    }

    private static GameObject Template(GameObject outside)
    {
        var row = new GameObject("Row");
        foreach (var n in new[] { "First", "Second", "Third" }) new GameObject(n, row);
        var label = row.GetChild(1).AddComponent<Text>();
        label.text = "hello";
        label.fontSize = 31;
        var behaviour = row.AddComponent<Row>();
        behaviour.label = label;
        behaviour.outside = outside;
        behaviour.count = 7;
        behaviour.parts.Add(row.GetChild(2));
        var button = row.GetChild(0).AddComponent<Button>();
        // The listener does nothing; it is there so that the template's count is 1 and the copy's
        // can be seen to be 0.
        button.onClick.AddListener(() => { });
        return row;
    }

    [Fact]
    public void The_copy_keeps_children_in_order_and_component_values()
    {
        var list = new GameObject("List");
        var template = Template(list);
        var copy = Object.Instantiate(template, list);

        Assert.Same(list, copy.parent);
        Assert.Equal(new[] { "First", "Second", "Third" }, copy.children.Select(c => c.name));
        var text = copy.GetChild(1).GetComponent<Text>()!;
        Assert.NotSame(template.GetChild(1).GetComponent<Text>(), text);
        Assert.Equal(("hello", 31), (text.text, text.fontSize));
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copies_and_outside_ones_stay()
    {
        var outside = new GameObject("Outside");
        var template = Template(outside);
        var copy = Object.Instantiate(template, outside);
        var row = copy.GetComponent<Row>()!;

        Assert.Same(copy.GetChild(1).GetComponent<Text>(), row.label);
        Assert.Same(outside, row.outside);
        Assert.Equal(7, row.count);
        Assert.Same(copy.GetChild(2), row.parts.Single());
        // The list is a new object too, so adding to the copy's parts does not alter the
        // template's.
        Assert.NotSame(template.GetComponent<Row>()!.parts, row.parts);
    }

    [Fact]
    public void Listeners_are_not_copied_and_the_copy_wires_its_own()
    {
        var template = Template(new GameObject("o"));
        var copy = Object.Instantiate(template);
        Assert.Equal(1, template.GetChild(0).GetComponent<Button>()!.onClick.listenerCount);
        Assert.Equal(0, copy.GetChild(0).GetComponent<Button>()!.onClick.listenerCount);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_wakes_when_shown()
    {
        var template = Template(new GameObject("o"));
        template.SetActive(false);
        // Building the active template has already woken its Row, so the count is cleared after
        // that and before the copy is made.
        Row.awakenings = 0;
        var copy = Object.Instantiate(template, new GameObject("holder"));
        Assert.False(copy.activeSelf);
        Assert.Equal(0, Row.awakenings);
        copy.SetActive(true);
        Assert.Equal(1, Row.awakenings);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_same_component_of_the_copy()
    {
        var template = Template(new GameObject("o"));
        var text = template.GetChild(1).GetComponent<Text>()!;
        // Passing a component copies the object that owns it, here just "Second" and not the whole
        // Row. The copy goes under the template as its fourth child.
        var copy = Object.Instantiate(text, template);
        Assert.Equal("Second", copy.gameObject.name);
        Assert.Same(template, copy.gameObject.parent);
        Assert.Equal(4, template.childCount);
    }
}
