/*
 * Exercises the pool that hands out copies of a template scene object, with its lists keyed by the
 * template's name. A copy counts as free while it is inactive, so GetObject reserves nothing: the
 * caller claims a copy by activating it and gives it back with ReturnToPool. The tests observe the
 * pool by counting the clones among the root objects of the current world, which is new for each
 * test.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The template is made inactive so that copies taking over its state start out free.
    /// </summary>
    private static SceneObject Template(string name)
    {
        var template = new SceneObject(name);
        template.SetActive(false);
        return template;
    }

    /// <summary>
    /// Only root objects are searched, so a copy moved under a parent would not be counted; the
    /// template itself lacks the suffix.
    /// </summary>
    private static int CopiesOf(string name)
    {
        int count = 0;
        for (int i = 0; i < World.Current.RootCount; i++)
            if (World.Current.GetRoot(i).Name == name + "(Clone)") count++;
        return count;
    }

    [Fact]
    public void PreloadMakesInactiveCopiesAndGetObjectHandsOutTheFirstFreeOneUntilActivated()
    {
        SceneObject template = Template("Cell");
        ObjectPool.Instance.Preload(template, 3, false);
        Assert.Equal(3, CopiesOf("Cell"));

        SceneObject first = ObjectPool.Instance.GetObject(template);
        Assert.False(first.ActiveSelf);
        // A second request without activation gives the same copy again, so two callers could end
        // up sharing it.
        Assert.Same(first, ObjectPool.Instance.GetObject(template));

        first.SetActive(true);
        SceneObject second = ObjectPool.Instance.GetObject(template);
        Assert.NotSame(first, second);

        ObjectPool.Instance.ReturnToPool(first);
        // The second copy was never activated and is free too, so this also shows that the
        // returned first copy takes precedence over it.
        Assert.Same(first, ObjectPool.Instance.GetObject(template));
    }

    [Fact]
    public void EveryCopyTakenMakesOneMoreWithTheTemplatesActiveState()
    {
        SceneObject template = new SceneObject("Live");
        ObjectPool.Instance.Preload(template, 3, false);
        for (int i = 0; i < 3; i++) ObjectPool.Instance.GetObject(template).SetActive(true);
        SceneObject fourth = ObjectPool.Instance.GetObject(template);
        Assert.True(fourth.ActiveSelf);
        // Three preloaded copies plus one made on demand. Had the preloaded ones been active like
        // their template, none would have been free and each of the four requests would have added
        // a copy.
        Assert.Equal(4, CopiesOf("Live"));
    }

    [Fact]
    public void UnknownTemplateGetsFiveCopiesAndTemplatesOfOneNameShareAList()
    {
        SceneObject a = Template("Shared");
        SceneObject first = ObjectPool.Instance.GetObject(a);
        Assert.Equal(5, CopiesOf("Shared"));
        Assert.Same(first, ObjectPool.Instance.GetObject(a));

        SceneObject b = Template("Shared");
        // Template b is a different object, but its name leads to the list made for a, whose first
        // copy is still inactive.
        Assert.Same(first, ObjectPool.Instance.GetObject(b));
        // A second preload under the same name is ignored.
        ObjectPool.Instance.Preload(b, 10, false);
        Assert.Equal(5, CopiesOf("Shared"));
    }

    [Fact]
    public void DeferredPreloadMakesOneCopyPerFrameStartingInsideTheCall()
    {
        SceneObject template = Template("Slow");
        ObjectPool.Instance.Preload(template, 3, true);
        // One copy exists before any frame has run, so three copies need only two steps; the later
        // three steps show that the work then stops.
        Assert.Equal(1, CopiesOf("Slow"));
        world.Step();
        Assert.Equal(2, CopiesOf("Slow"));
        world.Step();
        Assert.Equal(3, CopiesOf("Slow"));
        world.Step(3);
        Assert.Equal(3, CopiesOf("Slow"));
    }

    [Fact]
    public void ImmediatePreloadOfNothingRegistersThePoolThenFails()
    {
        SceneObject template = Template("Empty");
        Assert.Throws<ArgumentOutOfRangeException>(() => ObjectPool.Instance.Preload(template, 0, false));
        // The empty pool is registered: a request makes one new copy instead of five.
        ObjectPool.Instance.GetObject(template);
        Assert.Equal(1, CopiesOf("Empty"));
        Assert.Throws<ArgumentNullException>(() => ObjectPool.Instance.GetObject(null!));
    }

    [Fact]
    public void CopiesDestroyedWithTheirSceneAreNeverHandedOut()
    {
        SceneObject template = Template("Scene");
        ObjectPool.Instance.Preload(template, 2, false);
        world.ReloadScene();
        // The template went with the scene too; a new one of the same name uses the same pool.
        SceneObject again = Template("Scene");
        // The reload destroyed both pooled copies, so this request has to pass over them and yield
        // a live object.
        SceneObject copy = ObjectPool.Instance.GetObject(again);
        Assert.False(copy.IsDestroyed);
    }
}
