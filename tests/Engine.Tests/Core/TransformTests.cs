/*
 * Checks how transforms turn local values into world values and back, and what reparenting does to
 * both. Each test builds a small hierarchy in a fresh headless scene and compares vectors through
 * Near, which allows for float rounding.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        var scene = new HeadlessHost().Scene;
        var parent = scene.CreateObject("p").Transform;
        var child = scene.CreateObject("c", parent).Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(1, 1, 0);

        // A quarter turn about y takes +x to -z.
        Near(new Vector3(10, 2, -2), child.Position);

        // Setting the world position to the parent's own origin must solve back to a zero local
        // position; the child keeps its unrotated local state and so reports the parent's 90
        // degrees.
        child.Position = new Vector3(10, 0, 0);
        Near(Vector3.Zero, child.LocalPosition);
        Near(new Vector3(0, 90, 0), child.EulerAngles);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_asked()
    {
        var scene = new HeadlessHost().Scene;
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b").Transform;
        a.Position = new Vector3(5, 0, 0);
        b.Position = new Vector3(1, 2, 3);
        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.Position);
        Assert.DoesNotContain(b.GameObject, scene.RootObjects);

        // While under a, b's local position is (1, 2, 3) - (5, 0, 0) = (-4, 2, 3). Detaching
        // without keeping the world position turns that local value into the new world position.
        b.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-4, 2, 3), b.Position);
        Assert.Contains(b.GameObject, scene.RootObjects);
    }

    [Fact]
    public void Cannot_parent_under_own_descendant()
    {
        var scene = new HeadlessHost().Scene;
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b", a).Transform;
        // b already hangs under a, so accepting this would close a loop with no root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
