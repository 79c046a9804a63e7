/*
 * Checks what Instantiate copies and what it leaves shared, and how adding a RectTransform swaps
 * an object's transform. The Brain behaviour carries one member for each kind of state: references
 * inside and outside the tree, a list, a private serialized field and plain properties. It also
 * counts Awake and Update calls, which tells a live copy from a sleeping template.
 */
using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

public class InstantiateTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Clone_copies_the_tree_and_points_internal_references_at_the_copies()
    {
        var template = SceneObject.CreateTemplate("enemy");
        var body = SceneObject.CreateTemplate("body");
        body.Transform.SetParent(template.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var brain = template.AddComponent<Brain>();
        brain.Target = body.Transform;
        brain.Speed = 3f;
        brain.Waypoints.Add(5);
        // Sets the serialized field and the Transient property to 42 together, so the copy shows
        // which of the two is carried over.
        brain.SetSecret(42);
        var shared = new SceneObject("shared");
        brain.Outside = shared;
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);

        var copy = EngineObject.Instantiate(template, parent);

        Assert.Equal("enemy(Clone)", copy.Name);
        Assert.False(copy.IsTemplate);
        var copyBrain = copy.GetComponent<Brain>()!;
        Assert.NotSame(brain, copyBrain);
        // The reference pointed into the copied tree, so it must lead to the copy's own body. The
        // shared object lies outside the tree and stays the same instance.
        Assert.Same(copy.Transform.Find("body"), copyBrain.Target);
        Assert.Same(shared, copyBrain.Outside);
        Assert.Equal(3f, copyBrain.Speed);
        Assert.Equal(42, copyBrain.Secret);
        // A property without a serialized field is not copied, so it has its default of 0 and not
        // 42.
        Assert.Equal(0, copyBrain.Transient);
        // The list must be a new one with equal content, or adding a waypoint to one enemy would
        // change the template too.
        Assert.NotSame(brain.Waypoints, copyBrain.Waypoints);
        Assert.Equal([5], copyBrain.Waypoints);
        // The parent gives x = 10 and body's local offset gives y = 1.
        Assert.Equal(new Vector3(10, 1, 0), copyBrain.Target!.Position);
        Assert.Equal(1, copyBrain.Awakened);
        // Awake runs on the copy during Instantiate, while the template never wakes or updates,
        // even though it holds the same component.
        Assert.Equal(0, brain.Awakened);

        mEngine.Tick();
        Assert.Equal(1, copyBrain.Updates);
        Assert.Equal(0, brain.Updates);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        var original = new SceneObject("orig");
        original.AddComponent<Brain>();
        var second = original.AddComponent<Brain>();
        second.Speed = 9f;

        var copy = EngineObject.Instantiate(second);

        // A speed of 9 marks the second Brain; the first one still has 0. The whole object is
        // copied, both components included, and the matching one is returned.
        Assert.Equal(9f, copy.Speed);
        Assert.NotSame(second.SceneObject, copy.SceneObject);
        Assert.Equal(2, copy.SceneObject.GetComponents<Brain>().Length);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_transform_in_place()
    {
        var parent = new SceneObject("canvas");
        var obj = new SceneObject("panel");
        obj.Transform.SetParent(parent.Transform);
        var child = new SceneObject("label");
        child.Transform.SetParent(obj.Transform);

        var rect = obj.AddComponent<RectTransform>();

        // Everything that knew the old transform has to see the new one: the object, the parent's
        // child slot and the child's parent link. A stale link would split the tree.
        Assert.Same(rect, obj.Transform);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Same(rect, child.Transform.Parent);
        Assert.Same(rect, obj.GetComponent<Transform>());
    }

    private sealed class Brain : Behaviour
    {
        public Transform? Target;
        public SceneObject? Outside;
        public float Speed;
        public List<int> Waypoints = [];

        /// <summary>
        /// The attribute makes this private field part of the copied state.
        /// </summary>
        [SerializeField]
        private int mSecret;

        public int Transient { get; set; }

        public int Awakened { get; private set; }

        public int Updates { get; private set; }

        public int Secret => mSecret;

        public void SetSecret(int value)
        {
            mSecret = value;
            Transient = value;
        }

        protected internal override void Awake() => Awakened++;

        protected internal override void Update() => Updates++;
    }
}
