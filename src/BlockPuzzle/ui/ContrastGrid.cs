using System.Numerics;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The high-contrast board's cell borders: a dark line with a light core along every row and column edge, drawn over
/// the cells (so a border shows against empty and filled cells alike). Shown while the setting is on, at once when it
/// changes. It is drawn right after the board and follows the board's place (the arrangement, a shake) each frame.
/// Its lines are made the first time it is shown (a game scene is built at every restart, and most never show it).
/// </summary>
public sealed class ContrastGrid : Behaviour
{
    public const float OUTER_WIDTH = 7f, INNER_WIDTH = 2f;
    private static readonly Color outer = new(0f, 0f, 0f, 0.9f), inner = new(1f, 1f, 1f, 0.95f);

    [NonSerialized] private GameSettings? settings;
    [NonSerialized] private Action? onSettingsChanged;
    [NonSerialized] private bool shown;
    [NonSerialized] private float size;
    [NonSerialized] private int cells;

    /// <summary>The board whose cells the grid borders.</summary>
    public Transform? Board;

    /// <summary>Makes the grid under <paramref name="parent"/>, after the board, for a board of <paramref name="size"/>
    /// units with <paramref name="cells"/> cells a side.</summary>
    internal static ContrastGrid Build(Transform parent, Transform board, float size, int cells)
    {
        var node = Ui.Node(parent, nameof(ContrastGrid), Vector2.Zero, new Vector2(size, size));
        var grid = node.SceneObject.AddComponent<ContrastGrid>();
        grid.Board = board;
        grid.size = size;
        grid.cells = cells;
        return grid;
    }

    private void MakeLines()
    {
        float step = size / cells, half = size * 0.5f;
        foreach (var (width, color, name) in new[] { (OUTER_WIDTH, outer, "Outer"), (INNER_WIDTH, inner, "Inner") })
            for (int i = 0; i <= cells; i++)
            {
                float at = -half + i * step;
                Line(Transform, name + "Row", new Vector2(0f, at), new Vector2(size + width, width), color);
                Line(Transform, name + "Column", new Vector2(at, 0f), new Vector2(width, size + width), color);
            }
    }

    private static void Line(Transform parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var line = Ui.Image(parent, name, at, size, color: color);
        line.RaycastTarget = false;
    }

    protected override void Start()
    {
        settings = GameSettings.Of(World.Current);
        onSettingsChanged ??= Apply;
        settings.Changed += onSettingsChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (settings is not null && onSettingsChanged is not null) settings.Changed -= onSettingsChanged;
    }

    protected override void LateUpdate()
    {
        if (shown && Board is not null) Transform.Position = Board.Position;
    }

    private void Apply()
    {
        bool on = settings is { HighContrast: true };
        shown = on;
        if (on && Transform.ChildCount == 0) MakeLines();
        LateUpdate();
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(on);
    }
}
