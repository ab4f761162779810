using System.Globalization;
using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// A grid of every level: the ones reached open, solved ones marked with a star, the rest locked. Choosing a reached
/// level plays it (a replay when it is not the stored level, which stays as it was).
/// </summary>
public sealed class LevelsPanel : Component
{
    /// <summary>The rectangle the cells share.</summary>
    [Data]
    public UIElement? gridArea;

    /// <summary>An inactive cell copied once per level; its child named "Star" shows on solved levels.</summary>
    [Data]
    public UIButton? cellTemplate;

    [Data]
    public float gap = 12f;

    [Data]
    public float largestCell = 64f;

    [Data]
    public UIButton? closeButton;

    /// <summary>Panels to put away when a level is chosen (the settings panel the grid was opened from).</summary>
    [Data]
    public List<GameObject> closeOnChoice = [];

    [Data]
    public Color32 reachedColor = new(66, 133, 244);

    [Data]
    public Color32 solvedColor = new(67, 196, 99);

    [Data]
    public Color32 lockedColor = new(201, 204, 216);

    private readonly List<UIButton> _cells = [];

    /// <summary>The cells, level 1 first.</summary>
    public IReadOnlyList<UIButton> Cells => _cells;

    public void Open() => GameObject.SetActive(true);

    /// <summary>Plays a reached level; a locked one does nothing.</summary>
    public void Choose(int level)
    {
        var levels = LevelManager.Instance;
        if (level < 1 || level > levels.HighestReached)
        {
            return;
        }

        UiSound.Click();
        foreach (var panel in closeOnChoice)
        {
            if (panel.IsAlive())
            {
                panel.SetActive(false);
            }
        }

        GameObject.SetActive(false);
        GameManager.Instance.PlayLevel(level);
    }

    protected override void Start() => closeButton?.onClick.AddListener(Close);

    protected override void OnEnable() => Build();

    private void Close()
    {
        GameObject.SetActive(false);
        UiSound.Click();
    }

    private void Build()
    {
        var levels = LevelManager.Instance;
        var count = Math.Max(0, levels.MaxLevel);
        if (!cellTemplate.IsAlive() || !gridArea.IsAlive())
        {
            return;
        }

        while (_cells.Count < count)
        {
            var number = _cells.Count + 1;
            var copy = Engine.Instantiate(cellTemplate.GameObject, gridArea.Transform);
            copy.Name = "LevelCell_" + number.ToString(CultureInfo.InvariantCulture);
            var cell = copy.GetComponent<UIButton>()!;
            cell.onClick.AddListener(() => Choose(number));
            _cells.Add(cell);
        }

        while (_cells.Count > count)
        {
            Engine.Destroy(_cells[^1].GameObject);
            _cells.RemoveAt(_cells.Count - 1);
        }

        var area = gridArea.OffsetMax - gridArea.OffsetMin;
        var (columns, size) = Fit(count, area);
        var indent = (area.X - ((columns * size) + ((columns - 1) * gap))) / 2f;
        var reached = levels.HighestReached;
        var playing = levels.PlayingLevel;
        for (var i = 0; i < count; i++)
        {
            var cell = _cells[i];
            var number = i + 1;
            var (row, column) = Math.DivRem(i, columns);
            cell.AnchorMin = cell.AnchorMax = new Vector2(0f, 1f);
            cell.OffsetMin = new Vector2(indent + (column * (size + gap)), -((row + 1) * size) - (row * gap));
            cell.OffsetMax = cell.OffsetMin + new Vector2(size, size);
            var open = number <= reached;
            cell.Text = open ? number.ToString(CultureInfo.InvariantCulture) : string.Empty; // a lock in its place
            cell.FontSize = size * 0.42f;
            var solved = open && levels.IsSolved(number);
            cell.Interactable = open;
            cell.NormalColor = solved ? solvedColor : reachedColor;
            cell.PressedColor = Darker(cell.NormalColor);
            cell.DisabledColor = lockedColor;
            cell.TextColor = open ? Color32.White : new Color32(150, 154, 172);
            foreach (var child in cell.Transform.Children)
            {
                child.GameObject.SetActive(child.GameObject.Name switch
                {
                    "Star" => solved,
                    "Lock" => !open,
                    "Here" => number == playing && GameManager.InstanceRaw?.GameState != GameState.GameWin,
                    _ => child.GameObject.ActiveSelf,
                });
            }

            cell.GameObject.SetActive(true);
        }
    }

    // The column count that gives the largest cells in the area (the grid area is anchored at one point, so its
    // offsets are its size), capped at largestCell.
    private (int Columns, float Size) Fit(int count, Vector2 area)
    {
        var best = (Columns: 6, Size: 0f);
        for (var columns = 4; columns <= 12; columns++)
        {
            var rows = (count + columns - 1) / Math.Max(1, columns);
            var size = MathF.Min((area.X - ((columns - 1) * gap)) / columns, (area.Y - ((rows - 1) * gap)) / Math.Max(1, rows));
            size = MathF.Min(size, largestCell);
            // The same size with more columns fills the card better.
            if (size >= best.Size - 0.5f)
            {
                best = (columns, size);
            }
        }

        return best;
    }

    private static Color32 Darker(Color32 c) => new((byte)(c.R * 0.75f), (byte)(c.G * 0.75f), (byte)(c.B * 0.75f), c.A);
}

/// <summary>After the last level: thanks, how many levels are solved, the levels grid, and starting again at level 1.</summary>
public sealed class UIEnding : Component
{
    [Data]
    public UIText? solvedText;

    [Data]
    public string solvedKey = "ui.ending.solved";

    [Data]
    public UIButton? againButton;

    [Data]
    public UIButton? levelsButton;

    [Data]
    public LevelsPanel? levelsPanel;

    protected override void Start()
    {
        againButton?.onClick.AddListener(static () => UIManager.Instance.NextFromEnding());
        levelsButton?.onClick.AddListener(() => UiSound.ClickAndShow(levelsPanel));
    }

    protected override void OnEnable()
    {
        if (solvedText.IsAlive())
        {
            var levels = LevelManager.Instance;
            solvedText.Text = UiText.Format(Engine, solvedKey, levels.SolvedCount, levels.MaxLevel);
        }
    }

}
