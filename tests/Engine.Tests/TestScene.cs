using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Small helpers to build test scenes on a headless host.</summary>
internal static class TestScene
{
    /// <summary>A host whose scene "Test" is built by <paramref name="build"/>, already loaded.</summary>
    public static HeadlessHost Start(Action build, int seed = 1)
    {
        var host = new HeadlessHost(seed);
        host.World.Scenes.Register("Test", build);
        host.Start("Test");
        return host;
    }

    /// <summary>A canvas covering the reference screen, with an input dispatcher.</summary>
    public static SceneObject Canvas(string layer = SortingLayers.Default, int order = 0)
    {
        var o = new SceneObject("Canvas", rect: true);
        var c = o.AddComponent<Canvas>();
        c.SortingLayer = layer;
        c.SortingOrder = order;
        c.FitToCamera();
        return o;
    }

    public static Image Box(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform.SizeDelta = size;
        o.RectTransform.AnchoredPosition = pos;
        return o.AddComponent<Image>();
    }
}

/// <summary>Records lifecycle calls into a shared log.</summary>
internal class LogBehaviour : Behaviour
{
    public static readonly List<string> Log = new();
    /// <summary>The tag the next LogBehaviour takes (Awake may run inside AddComponent).</summary>
    public static string NextTag = "";
    public string Tag = NextTag;

    protected override void Awake() => Log.Add(Tag + ".Awake");
    protected override void OnEnable() => Log.Add(Tag + ".OnEnable");
    protected override void Start() => Log.Add(Tag + ".Start");
    protected override void Update() => Log.Add(Tag + ".Update");
    protected override void LateUpdate() => Log.Add(Tag + ".LateUpdate");
    protected override void OnDisable() => Log.Add(Tag + ".OnDisable");
    protected override void OnDestroy() => Log.Add(Tag + ".OnDestroy");
}
