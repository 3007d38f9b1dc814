/*
 * Pins down how scene objects behave as a tree: placement through parents, child order and path
 * lookup, component searches, layers, destruction, swapping a transform, and Euler and look-at
 * rotations. Each test opens a HeadlessPlayer before it makes objects, because the player supplies
 * the fresh world they live in. Frames pass only when a test steps that player, so deferred work
 * can be checked both before and after it happens. Vectors that went through rotation or scaling
 * are mostly compared by distance, since the float maths leaves small errors.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class HierarchyTests
{
    interface IMarker { }
    class A : Behaviour, IMarker { }
    /// <summary>
    /// Inherits both A and IMarker, so one B instance must answer a lookup by its own type, its
    /// base type and the interface.
    /// </summary>
    class B : A { }
    class C : Behaviour { }

    static void Near(Vector3 expected, Vector3 actual)
    {
        // Distance is a single tolerance over the three axes together; the message prints both
        // vectors because a bare True assertion would show neither.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldPlacementComposesThroughParents()
    {
        using var player = new HeadlessPlayer();
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +Z rotated 90 degrees about Y is +X; scaled by 2; offset by the parent
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        // The inverse undoes the steps in reverse: minus the offset gives (2, 0, 0), rotating back
        // gives (0, 0, 2), and dividing by the scale gives (0, 0, 1).
        Near(new Vector3(0, 0, 1), p.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(new Vector3(2, 2, 2), c.Transform.LossyScale);
        // moving the parent moves the child (cached matrices are refreshed)
        p.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), c.Transform.Position);
        // The world setter has to solve for the local value; the target is the parent's own
        // position, so the local offset must be zero.
        c.Transform.Position = new Vector3(0, 5, 0);
        Near(Vector3.Zero, c.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPlacement(bool worldStays)
    {
        using var player = new HeadlessPlayer();
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(1, 2, 3);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The child is a root until here, so its local and world placement are both (5, 0, 0)
        // before the call.
        c.Transform.SetParent(p.Transform, worldStays);
        if (worldStays)
        {
            Near(new Vector3(5, 0, 0), c.Transform.Position);
            // Offset from the parent is (5, 0, 0) - (1, 2, 3) = (4, -2, -3), and the parent's
            // scale of 2 halves it.
            Near(new Vector3(2, -1, -1.5f), c.Transform.LocalPosition);
            // The world size stays 1 only if the local scale cancels the parent's 2.
            Near(Vector3.One * 0.5f, c.Transform.LocalScale);
        }
        else
        {
            Near(new Vector3(5, 0, 0), c.Transform.LocalPosition);
            // The local value is kept, so the child jumps in the world: 1 + 2 * 5 = 11 on X, while
            // Y and Z are just the parent's.
            Near(new Vector3(11, 2, 3), c.Transform.Position);
        }
    }

    [Fact]
    public void ChildrenOrderFindAndCycles()
    {
        using var player = new HeadlessPlayer();
        var root = new SceneObject("UI");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var deep = new SceneObject("deep", b.Transform);
        // Inactive from here on, so the two kinds of path lookup below must give different answers
        // for it.
        deep.SetActive(false);
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Same(b.Transform, root.Transform.GetChild(1));
        // Moving b to the front pushes a from index 0 to 1; the others shift and nothing is
        // swapped out or lost.
        b.Transform.SetSiblingIndex(0);
        Assert.Same(b.Transform, root.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
        Assert.Same(deep.Transform, root.Transform.Find("b/deep")); // child find includes inactive
        Assert.Null(SceneObject.Find("UI/b/deep"));                  // global find only active
        Assert.Same(b, SceneObject.Find("UI/b"));
        Assert.Same(b, SceneObject.Find("/UI/b"));
        Assert.Same(b, SceneObject.Find("b"));
        // A leading slash ties the path to a root object. b sits under UI, so "/b" finds nothing
        // although plain "b" finds it at any depth.
        Assert.Null(SceneObject.Find("/b"));
        // deep is a grandchild of root, so this would close a loop in the tree; it must throw and
        // leave root as the top, which the last assertion relies on.
        Assert.Throws<ArgumentException>(() => root.Transform.SetParent(deep.Transform));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(5));
        Assert.Same(root.Transform, deep.Transform.Root);
    }

    [Fact]
    public void ComponentLookupsByTypeBaseTypeInterfaceChildrenAndParents()
    {
        using var player = new HeadlessPlayer();
        var root = new SceneObject("r");
        // The B is added before the A on purpose: with both matching a search for A, the results
        // show that components are tried in the order they were added.
        var b1 = root.AddComponent<B>();
        var a1 = root.AddComponent<A>();
        var mid = new SceneObject("mid", root.Transform);
        var cMid = mid.AddComponent<C>();
        // The inactive branch is created before leaf, so it comes first among the children of mid
        // and shows whether a search skips it or stops at it.
        var off = new SceneObject("off", mid.Transform);
        var aOff = off.AddComponent<A>();
        off.SetActive(false);
        var leaf = new SceneObject("leaf", mid.Transform);
        var aLeaf = leaf.AddComponent<A>();

        Assert.Same(b1, root.GetComponent<A>());
        Assert.Same(b1, root.GetComponent<IMarker>());
        Assert.Same(b1, root.GetComponent(typeof(B)));
        Assert.Equal(new A[] { b1, a1 }, root.GetComponents<A>());
        Assert.Same(cMid, root.GetComponentInChildren<C>());
        // An object's own components come first, then its children in sibling order. aOff is left
        // out because its object is inactive.
        Assert.Equal(new A[] { b1, a1, aLeaf }, root.GetComponentsInChildren<A>());
        Assert.Equal(new A[] { b1, a1, aOff, aLeaf }, root.GetComponentsInChildren<A>(includeInactive: true));
        // mid itself holds only a C, so the search goes down: it passes over the inactive off and
        // reaches leaf. With inactive objects included, off is met first.
        Assert.Same(aLeaf, mid.GetComponentInChildren<A>());
        Assert.Same(aOff, mid.GetComponentInChildren<A>(true));
        Assert.Same(b1, leaf.GetComponentInParent<B>());
        // The upward search starts at the object itself, so leaf's own A wins over the ones on
        // root.
        Assert.Same(aLeaf, leaf.GetComponentInParent<A>());
        var offChild = new SceneObject("offChild", off.Transform);
        Assert.Same(cMid, offChild.GetComponentInParent<C>());           // inactive objects on the way are skipped
        // The nearest A upwards is aOff, but its object is inactive, and mid has no A, so the
        // search ends at root with b1.
        Assert.Same(b1, offChild.GetComponentInParent<A>());
        Assert.Same(aOff, offChild.GetComponentInParent<A>(includeInactive: true));
        EngineObject.DestroyImmediate(b1);
        // With b1 gone, the next component in add order becomes the first match for A.
        Assert.Same(a1, root.GetComponent<A>());
        Assert.False(EngineObject.IsAlive(b1));
        Assert.Null(root.GetComponent<B>());
    }

    [Fact]
    public void LayersSetRecursivelyIncludingInactive()
    {
        using var player = new HeadlessPlayer();
        var root = new SceneObject("r");
        var c = new SceneObject("c", root.Transform);
        c.SetActive(false);
        // Sits below an inactive object, so the layer can reach it only if the walk goes through
        // inactive nodes as well.
        var g = new SceneObject("g", c.Transform);
        root.SetLayerRecursively(5);
        Assert.Equal(5, g.Layer);
        // 32 is the first value past the accepted end, so the setter must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
    }

    [Fact]
    public void LivenessOfDestroyedObjectsAndComponents()
    {
        using var player = new HeadlessPlayer();
        Assert.False(EngineObject.IsAlive(null));
        var o = new SceneObject("o");
        var child = new SceneObject("c", o.Transform);
        var comp = child.AddComponent<C>();
        var t = child.Transform;
        EngineObject.Destroy(o);
        // Destroy only marks the object; its components stay alive until the step below finishes.
        Assert.True(EngineObject.IsAlive(comp));
        player.Step();
        // Destroying the top object takes its whole subtree along: the child, the child's
        // component and even the child's transform.
        foreach (EngineObject x in new EngineObject[] { o, child, comp, t })
            Assert.False(EngineObject.IsAlive(x));
        // destroying twice or a dead object is harmless
        EngineObject.Destroy(o);
        EngineObject.DestroyImmediate(comp);
        player.Step();
    }

    [Fact]
    public void DestroyingATransformAloneIsRefused()
    {
        // Opened before the player, so it is disposed after it and still captures whatever the
        // player logs while shutting down.
        using var log = new LogCapture();
        using var player = new HeadlessPlayer();
        var o = new SceneObject("o");
        EngineObject.DestroyImmediate(o.Transform);
        Assert.True(EngineObject.IsAlive(o.Transform));
        // The refusal is reported as one logged error and not thrown, so the caller carries on
        // with the object intact.
        Assert.Single(log.OfKind(LogKind.Error));
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        using var player = new HeadlessPlayer();
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        // Four steps of 0.1 reach 0.4, short of the 0.5 delay; the fifth step below gets there and
        // the object dies within it.
        player.StepFrames(4, 0.1);
        Assert.True(EngineObject.IsAlive(o));
        player.Step(0.1);
        Assert.False(EngineObject.IsAlive(o));
    }

    [Fact]
    public void SubclassTransformFromAFactoryOrByAddComponent()
    {
        using var player = new HeadlessPlayer();
        // The factory is static and would leak into other tests, so the old one is kept and put
        // back in the finally block, even when an assertion fails.
        var prev = SceneObject.UITransformFactory;
        try
        {
            SceneObject.UITransformFactory = () => new SpecialTransform();
            var ui = SceneObject.CreateUI("ui");
            Assert.IsType<SpecialTransform>(ui.Transform);
            var plain = new SceneObject("plain");
            var child = new SceneObject("child", plain.Transform);
            plain.Transform.LocalPosition = new Vector3(1, 2, 3);
            // Adding a Transform subclass replaces the object's transform instead of adding a
            // second one. Children must then point to the new instance and the local position must
            // carry over.
            var st = plain.AddComponent<SpecialTransform>();
            Assert.Same(st, plain.Transform);
            Assert.Same(st, child.Transform.Parent);
            Assert.Equal(new Vector3(1, 2, 3), st.LocalPosition);
            // The object already has a transform of this type, so a second add is an error and not
            // another replacement.
            Assert.Throws<InvalidOperationException>(() => plain.AddComponent<SpecialTransform>());
        }
        finally { SceneObject.UITransformFactory = prev; }
    }

    public sealed class SpecialTransform : Transform { public int Extra = 7; }
}

public class RotationTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        using var player = new HeadlessPlayer();
        var t = new SceneObject("r").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        var again = new SceneObject("r2").Transform;
        // Feeds the angles that were read back into a second object, so the two rotations can be
        // compared even if the angles themselves differ.
        again.LocalEulerAngles = back;
        // the same rotation (angles may come back in another but equal form)
        Assert.True(MathF.Abs(Quaternion.Dot(t.LocalRotation, again.LocalRotation)) > 0.9999f, $"{back}");
        // Below 90 degrees of X the very same triple must return, so (80, 200, 300) may not come
        // back as (80, -160, -60).
        if (x < 90) Assert.Equal(new Vector3(x, y, z), back, new Vec3Near());
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var player = new HeadlessPlayer();
        var t = new SceneObject("cam").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The target is 7 units along +Z from the object, so forward is exactly the Z axis. The
        // second target lies 6 units along -X.
        t.LookAt(new Vector3(1, 2, 10));
        Assert.Equal(Vector3.UnitZ, t.Forward, new Vec3Near());
        t.LookAt(new Vector3(-5, 2, 3));
        Assert.Equal(-Vector3.UnitX, t.Forward, new Vec3Near());
        // Both targets are at the object's own height, so turning towards them must not tilt it.
        Assert.Equal(Vector3.UnitY, t.Up, new Vec3Near());
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; one constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
