/*
 * Checks how EngineObject.Instantiate copies an object tree and the fields of its components.
 * References to objects inside the tree must lead to their copies, while references to objects
 * outside stay as they are. Panel has one field for each kind of value that matters here: single
 * references, a list, an array, plain values, a delegate and a private queue. Its Awakes counter
 * shows when a copy wakes.
 */
using Pellam.Engine;

namespace Pellam.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Panel : Behaviour
    {
        public GameObject? Button;
        public Transform? Label;
        public GameObject? Outside;
        public List<GameObject> Items = new();
        public GameObject[] Slots = Array.Empty<GameObject>();
        public string Caption = "";
        public int Counter;
        public Action? OnClick;
        /// <summary>
        /// Left out of the copy so that a new Panel counts from 0; a copied value would mix the
        /// template's Awake into the copy's count.
        /// </summary>
        [NonCloned] public int Awakes;
        private readonly Queue<int> pending = new();

        public int PendingCount => pending.Count;

        public void Push() => pending.Enqueue(1);

        public void Clicked() => Counter++;

        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void ReferencesInsideTheCopyPointIntoTheCopyAndOutsideOnesStayShared()
    {
        using var world = new World();
        var outside = new GameObject("outside");
        var template = new GameObject("Template");
        var button = new GameObject("Button");
        button.Transform.SetParent(template.Transform);
        var label = new GameObject("Label");
        label.Transform.SetParent(button.Transform);
        label.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        label.SetActive(false);
        // The template is still active here, so the panel wakes at once and its own Awakes becomes
        // 1.
        var panel = template.AddComponent<Panel>();
        panel.Button = button;
        panel.Label = label.Transform;
        panel.Outside = outside;
        panel.Items.Add(button);
        panel.Items.Add(outside);
        panel.Slots = new[] { label };
        panel.Caption = "hello";
        panel.Counter = 7;
        panel.OnClick = panel.Clicked;
        panel.Push();
        // Deactivated last, so that the copy is created inactive and its fields can be checked
        // before its Awake runs.
        template.SetActive(false);

        var parent = new GameObject("MainCanvas");
        // Passing a component copies its whole object with all children and returns the matching
        // component of the copy.
        var copy = EngineObject.Instantiate(panel, parent.Transform);
        var copyGo = copy.GameObject;

        Assert.NotSame(panel, copy);
        Assert.Same(parent.Transform, copyGo.Transform.Parent);
        Assert.False(copyGo.ActiveSelf); // the template was inactive
        Assert.Equal(0, copy.Awakes);

        Assert.Same(copyGo.Transform.Find("Button")!.GameObject, copy.Button);
        Assert.Same(copyGo.Transform.Find("Button/Label"), copy.Label);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy.Button, copy.Items[0]);
        Assert.Same(outside, copy.Items[1]);
        Assert.NotSame(panel.Items, copy.Items);
        Assert.Same(copy.Label!.GameObject, copy.Slots[0]);
        Assert.Equal("hello", copy.Caption);
        Assert.Equal(7, copy.Counter);
        Assert.False(copy.Label.GameObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Label.LocalPosition);
        Assert.Equal(0, copy.PendingCount); // runtime collections are not shared

        // The delegate was bound to the template's panel. The copy's counter going from 7 to 8
        // while the template stays at 7 proves that its target was redirected too.
        copy.OnClick!();
        Assert.Equal(8, copy.Counter);
        Assert.Equal(7, panel.Counter);

        copyGo.SetActive(true);
        Assert.Equal(1, copy.Awakes);
        Assert.Equal(1, panel.Awakes); // the template itself woke when it was made, before it was deactivated
    }

    /// <summary>
    /// An active template gives a copy that is awake as soon as Instantiate returns, exactly once,
    /// and the copy keeps the name without any suffix.
    /// </summary>
    [Fact]
    public void CopyOfAnActiveTemplateAwakensOnceWithItsFieldsInPlace()
    {
        using var world = new World();
        var t = new GameObject("T").AddComponent<Panel>();
        t.Caption = "x";
        var copy = EngineObject.Instantiate(t.GameObject);
        var p = copy.GetComponent<Panel>()!;
        Assert.Equal(1, p.Awakes);
        Assert.Equal("x", p.Caption);
        Assert.Equal("T", copy.Name);
    }
}
