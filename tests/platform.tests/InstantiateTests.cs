/*
 * Checks what Node.Instantiate does with a node tree that carries behaviours: which references are
 * redirected into the copy, which stay shared, which data is duplicated, and when callbacks run.
 * MakeTemplate builds a tree whose Holder has fields for these cases, and the tests compare the
 * copy with it. The template is not added to the world, so it stays a template and gets no
 * callbacks.
 */
using System.Numerics;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class InstantiateTests
{
    /// <summary>
    /// The interface makes the difference: the copy keeps this same instance, while a plain class
    /// such as Record is duplicated.
    /// </summary>
    public sealed class SharedThing : ISharedAsset { }

    [Serializable]
    public sealed class Record { public int value; public Node? inner; }

    /// <summary>
    /// Puts a node reference and a delegate inside a value type, so the copy has to treat the
    /// fields within a struct one by one: inner is remapped, handler is dropped.
    /// </summary>
    public struct Listening { public Node? inner; public Action? handler; }

    public class Holder : Behaviour
    {
        public Listening listening;
        public int[] numbers = { 1, 2, 3 };
        public List<string> names = new() { "a" };
        public Node? innerNode;
        public Holder? innerComponent;
        public Node? outerNode;
        public SharedThing? asset;
        public Record record = new();
        public Record[] records = { new() };
        public Action? callback;
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    static (Node template, Holder holder, Node child, Node outside) MakeTemplate()
    {
        var template = new Node("T");
        var child = new Node("child");
        child.SetParent(template);
        // Has no parent and is not under the template, so a reference to it leads out of the
        // copied tree and must be kept as it is.
        var outside = new Node("outside");
        var h = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        h.innerNode = child;
        h.innerComponent = childHolder;
        h.outerNode = outside;
        h.asset = new SharedThing();
        h.record = new Record { value = 7, inner = child };
        // Set to a real delegate so that a null in the copy shows it was dropped, not that it was
        // unset from the start.
        h.callback = () => { };
        h.listening = new Listening { inner = child, handler = () => { } };
        return (template, h, child, outside);
    }

    [Fact]
    public void CopyRemapsInnerReferences_SharesOuterOnes_CopiesCollections()
    {
        using var t = new TestHost();
        var (template, h, child, outside) = MakeTemplate();
        var copy = Node.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var copiedChild = copy.GetChild(0);

        Assert.NotSame(template, copy);
        Assert.Same(copiedChild, ch.innerNode);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.innerComponent);
        Assert.Same(outside, ch.outerNode);
        Assert.Same(h.asset, ch.asset);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal(h.numbers, ch.numbers);
        Assert.NotSame(h.names, ch.names);
        Assert.NotSame(h.record, ch.record);
        Assert.Equal(7, ch.record.value);
        Assert.Same(copiedChild, ch.record.inner);
        Assert.NotSame(h.records[0], ch.records[0]);
        Assert.Null(ch.callback);
        Assert.Same(copiedChild, ch.listening.inner);
        Assert.Null(ch.listening.handler);
        Assert.NotNull(h.listening.handler);

        ch.numbers[0] = 99;
        ch.names.Add("b");
        Assert.Equal(1, h.numbers[0]);
        Assert.Single(h.names);
    }

    [Fact]
    public void CopyGetsCallbacks_TemplateNone()
    {
        using var t = new TestHost();
        var (template, h, _, _) = MakeTemplate();
        var copy = Node.Instantiate(template);
        t.Step();
        Assert.Equal(1, copy.GetComponent<Holder>()!.awakeCount);
        Assert.Equal(0, h.awakeCount);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void InactiveTemplateCopiesInactive_AwakeWhenShown()
    {
        using var t = new TestHost();
        var (template, _, _, _) = MakeTemplate();
        template.SetActive(false);
        var copy = Node.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        // Awake waits for activation and then runs inside SetActive itself, so no frame is stepped
        // before the count is read again.
        Assert.Equal(0, copy.GetComponent<Holder>()!.awakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.awakeCount);
    }

    [Fact]
    public void InstantiateComponentReturnsCopiesCounterpart_UnderParentWithPlacement()
    {
        using var t = new TestHost();
        var (template, _, child, _) = MakeTemplate();
        template.LocalPosition = new Vector3(1, 2, 3);
        var parent = t.World.CreateNode("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var childHolder = child.GetComponent<Holder>()!;
        // Only the child's subtree is copied. Its local position is zero, so it lands at the
        // parent's (10, 0, 0); (11, 2, 3) would mean the template root's offset had come along.
        var c = Node.Instantiate(childHolder, parent);
        Assert.Equal("child", c.Node.Name);
        Assert.Same(parent, c.Node.Parent);
        Assert.Equal(new Vector3(10, 0, 0), c.Node.Position);
        Assert.Equal(1, c.awakeCount);
    }
}
