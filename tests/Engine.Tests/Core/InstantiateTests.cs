/*
 * Checks what a copied object shares with its template and what it gets for itself. References to
 * objects inside the copied subtree must lead to their copies, whether held in a field, array,
 * list, nested object or button listener, while references to outside objects stay as they are.
 * The last test covers templates loaded from registered layouts, which stay dormant while their
 * copies wake.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// A plain data class held by a component; the copy gets its own instance, with the references
    /// in it remapped.
    /// </summary>
    [Serializable]
    public sealed class Parts
    {
        public Image? Icon;
        public Button? Button;
    }

    private sealed class Holder : Behaviour
    {
        public Image? Inside;
        public SceneObject? Outside;
        public Image[] Cells = [];
        public List<Image> List = new();
        public Parts Info = new();
        public readonly List<int> RuntimeState = new();
        /// <summary>
        /// The template in the scene has already counted its own Awake. Left out of the copy, the
        /// count starts at 0, and the copy's Awake makes it 1.
        /// </summary>
        [NonSerialized] public int Awakened;
        protected override void Awake() => Awakened++;
    }

    [Fact]
    public void CopyRemapsReferencesInsideTheSubtreeAndKeepsOnesOutside()
    {
        SceneObject template = null!, outside = null!;
        using var host = TestScene.Start(() =>
        {
            outside = new SceneObject("outside");
            template = new SceneObject("T", rect: true);
            template.Transform.LocalPosition = new Vector3(5, 6, 0);
            var child = SceneObject.CreateUI("child", template.Transform);
            var img = child.AddComponent<Image>();
            var h = template.AddComponent<Holder>();
            h.Inside = img;
            h.Outside = outside;
            // The same image is held in four places, so each kind of container is checked against
            // one expected copy.
            h.Cells = [img];
            h.List.Add(img);
            h.Info.Icon = img;
            h.Info.Button = child.AddComponent<Button>();
        });
        var copy = SceneObject.Instantiate(template);
        var ch = copy.GetComponentRequired<Holder>();
        var copiedImg = copy.Transform.GetChild(0).SceneObject.GetComponent<Image>();
        Assert.Equal("T(Clone)", copy.Name);
        Assert.Equal(new Vector3(5, 6, 0), copy.Transform.LocalPosition);
        Assert.NotNull(copiedImg);
        Assert.Same(copiedImg, ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.Same(copiedImg, ch.Cells[0]);
        Assert.Same(copiedImg, ch.List[0]);
        Assert.NotSame(template.GetComponent<Holder>()!.Info, ch.Info);
        Assert.Same(copiedImg, ch.Info.Icon);
        Assert.Same(copy.Transform.GetChild(0).SceneObject.GetComponent<Button>(), ch.Info.Button);
        Assert.Equal(1, ch.Awakened);
    }

    [Fact]
    public void ButtonBindingsFollowTheCopy()
    {
        SceneObject template = null!;
        using var host = TestScene.Start(() =>
        {
            template = new SceneObject("T", rect: true);
            var counter = template.AddComponent<Counter>();
            var b = template.AddComponent<Button>();
            // The target is handed to the listener as an argument and not captured, so the binding
            // can be pointed at the copy's Counter. A captured one would stay with the template's.
            b.OnClick.AddListener(counter, static c => c.Clicks++);
        });
        var copy = SceneObject.Instantiate(template);
        copy.GetComponentRequired<Button>().Click();
        Assert.Equal(1, copy.GetComponentRequired<Counter>().Clicks);
        Assert.Equal(0, template.GetComponentRequired<Counter>().Clicks);
    }

    private sealed class Counter : Behaviour { public int Clicks; }

    [Fact]
    public void LayoutTemplatesNeverComeToLifeButTheirCopiesDo()
    {
        using var host = TestScene.Start(() => { });
        host.World.Resources.RegisterLayout("Prefabs/Box", () =>
        {
            var root = new SceneObject("Box", rect: true);
            root.AddComponent<Holder>();
            return root;
        });
        var template = Resources.LoadRequired<SceneObject>("Prefabs/Box");
        Assert.Equal(0, template.GetComponentRequired<Holder>().Awakened);
        // The search over live objects must not find the dormant template either.
        Assert.Null(SceneObject.FindObjectOfType<Holder>());
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(1, copy.GetComponentRequired<Holder>().Awakened);
        // Loading again returns the same template, unchanged in identity by the copying.
        Assert.Same(template, Resources.Load<SceneObject>("Prefabs/Box"));
    }
}
