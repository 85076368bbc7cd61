/*
 * Checks how EngineObject.Instantiate copies an object tree and how Transform composes Euler
 * angles. The first test fills a Holder with references of different kinds and compares the copy
 * with the source field by field. The second clones under a moved parent to tell local from world
 * placement, and the third turns a known point. No frame is stepped after the setup, so the
 * results are there as soon as the calls return.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Core;

public class CloneTests
{
    [Fact]
    public void Cloning_remaps_references_inside_the_tree_keeps_those_outside_and_deep_copies_records()
    {
        World0.Fresh();
        // Stays outside the cloned tree, so the copy must keep pointing at this same object.
        var outside = new GameObject("outside");
        var asset = new Texture2D(2, 2);
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var probe = child.AddComponent<Probe>();
        probe.label = "kid";
        var h = root.AddComponent<Holder>();
        h.target = child;
        h.probe = probe;
        // Mixes an inner and an outer reference in one list, so remapping has to be decided per
        // element.
        h.items = new List<GameObject> { child, outside };
        // The owner points back to the root being cloned, so the copied record must name the new
        // root, not the source.
        h.payload = new Payload { text = "hi", numbers = new List<int> { 1, 2 }, owner = root };
        h.payloads = new[] { new Payload { text = "a" } };
        h.asset = asset;
        h.count = 7;

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        var copyChild = copy.transform.GetChild(0).gameObject;

        Assert.Same(copyChild, ch.target);
        Assert.Same(copyChild.GetComponent<Probe>(), ch.probe);
        Assert.Equal("kid", ch.probe!.label);
        Assert.Same(copyChild, ch.items[0]);
        Assert.Same(outside, ch.items[1]);
        Assert.NotSame(h.items, ch.items);
        Assert.NotSame(h.payload, ch.payload);
        Assert.Equal("hi", ch.payload.text);
        Assert.Same(copy, ch.payload.owner);
        Assert.NotSame(h.payload.numbers, ch.payload.numbers);
        // Growing the copy's list to three must leave the source at two, which shows the storage
        // is separate.
        ch.payload.numbers.Add(3);
        Assert.Equal(2, h.payload.numbers.Count);
        Assert.NotSame(h.payloads[0], ch.payloads[0]);
        Assert.Same(asset, ch.asset);
        Assert.Equal(7, ch.count);
        Assert.Equal("root(Clone)", copy.name);
    }

    [Fact]
    public void Cloning_keeps_transforms_and_places_the_copy_under_its_parent()
    {
        World0.Fresh();
        var parent = new GameObject("parent");
        SceneManager.GetActiveScene().AddRoot(parent);
        // Moves the parent so that local and world positions differ: local (1, 2, 3) must become
        // world (101, 2, 3).
        parent.transform.localPosition = new Vector3(100, 0, 0);
        var src = new GameObject("src");
        src.transform.localPosition = new Vector3(1, 2, 3);
        src.transform.localEulerAngles = new Vector3(0, 0, 90);
        src.transform.localScale = new Vector3(2, 2, 2);

        var copy = EngineObject.Instantiate(src, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);
        // The parent is in the active scene, so the copy is live without a separate AddRoot.
        Assert.True(copy.isLive);
        Assert.True(Vector3.Distance(new Vector3(101, 2, 3), copy.transform.position) < 1e-4f);
    }

    [Fact]
    public void Euler_rotation_applies_z_then_x_then_y()
    {
        World0.Fresh();
        var go = new GameObject("r");
        // The order matters for this point: x first would leave (1, 0, 0) alone, and z would then
        // end at (0, 1, 0).
        go.transform.localEulerAngles = new Vector3(90, 0, 90);
        // z turns (1,0,0) to (0,1,0); x by 90 then turns (0,1,0) to (0,0,1).
        var p = go.transform.TransformPoint(new Vector3(1, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), p) < 1e-4f, p.ToString());
        var e = new Vector3(30, 40, 50);
        go.transform.localEulerAngles = e;
        // Writing the rotation back to itself sends the angles through the rotation form. Three
        // different values make a swapped axis visible.
        go.transform.localRotation = go.transform.localRotation;
        Assert.True(Vector3.Distance(e, go.transform.localEulerAngles) < 1e-3f, go.transform.localEulerAngles.ToString());
    }
}
