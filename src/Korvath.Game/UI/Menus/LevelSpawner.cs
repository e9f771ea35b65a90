using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Engine.UI;
using Korvath.Progression;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// Builds the level selection's list when the menu opens: one block per area, in order, each a grid of level
/// buttons bound to the catalogue's levels by their scene names; a short last row is centred once the grid has
/// placed it, and the list is brought to its top. Main thread.
/// </summary>
public sealed class LevelSpawner : Component
{
    [ContentField]
    private int _horizontalChildsCount = 3;

    [ContentField]
    private LevelArea[] _levelAreas = [];

    /// <summary>An area block: its first image is the background that holds the buttons, its first grid places them.</summary>
    [ContentField]
    private GameObject? _levelAreaPrefab;

    /// <summary>The blocks made, one per area, in order (tests and the benchmark read them).</summary>
    [NonSerialized]
    private List<GameObject> _blocks = [];
    public List<GameObject> Blocks => _blocks;

    protected override void Start()
    {
        if (_levelAreaPrefab is null)
        {
            Log.Error($"[LevelSpawner] '{GameObject.Path}' has no _levelAreaPrefab: no level buttons are made.");
            return;
        }

        var number = 0;
        foreach (var area in _levelAreas)
        {
            var block = Instantiate(_levelAreaPrefab, Transform.Position, Quaternion.Identity, Transform);
            _blocks.Add(block);
            var background = block.GetComponentInChildren<Image>(includeInactive: true);
            if (background is not null)
            {
                background.Sprite = area.BackgroundImage;
            }

            var holder = background?.Transform ?? block.Transform;
            var modeName = area.GameMode.ToString();
            var grid = block.GetComponentInChildren<GridLayoutGroup>(includeInactive: true);
            var buttons = new List<GameObject>(area.LevelsCount);
            List<string>? missing = null;
            for (var n = 1; n <= area.LevelsCount; n++)
            {
                number++;
                var name = modeName + "_Level_" + Text(area.AreaIndex) + "_" + Text(n);
                var level = Find(name, area);
                if (area.LevelButtonPrefab is null)
                {
                    continue;
                }

                var button = Instantiate(area.LevelButtonPrefab, Vector3.Zero, Quaternion.Identity);
                buttons.Add(button);
                button.Transform.SetParent(holder, worldPositionStays: false);
                if (button.GetComponent<LevelButton>() is not { } levelButton)
                {
                    continue;
                }

                if (level is not null)
                {
                    levelButton.SetLevel(level);
                }
                else
                {
                    (missing ??= []).Add(name);
                    levelButton.SetMissing(number);
                }
            }

            if (missing is not null)
            {
                Log.Warning($"[LevelSpawner] Area {Text(area.AreaIndex)} names {Text(missing.Count)} level(s) the catalogue does not have "
                    + $"({string.Join(", ", missing)}); their buttons stay locked.");
            }

            StartRoutine(CentralizeIncompleteLine(buttons, area.LevelsCount, grid));
        }

        Invoke(nameof(ScrollToTop), Time.DeltaTime);
    }

    private Level? Find(string name, LevelArea area)
    {
        foreach (var level in LevelCatalog.Of(Engine).Levels)
        {
            if (level is not null && level.GameMode == area.GameMode && level.LevelName == name)
            {
                return level;
            }
        }

        return null;
    }

    // Brings the top of the list into view.
    private void ScrollToTop()
    {
        if (GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, -0.5f * rect.SizeDelta.Y, 0f);
    }

    private IEnumerator CentralizeIncompleteLine(List<GameObject> buttons, int levelsCount, GridLayoutGroup? grid)
    {
        yield return WaitForEndOfFrame.Instance;
        var perRow = _horizontalChildsCount;
        var r = perRow > 0 ? levelsCount % perRow : 0;
        // The columns to move to are those of the first row: a single, short row has nothing to line up with.
        if (grid is null || levelsCount <= perRow || buttons.Count != levelsCount)
        {
            yield break;
        }

        if (perRow == 3 && r == 1)
        {
            grid.Enabled = false;
            MoveToX(buttons[^1], buttons[1]);
        }
        else if (perRow == 4 && r == 2)
        {
            grid.Enabled = false;
            MoveToX(buttons[^2], buttons[1]);
            MoveToX(buttons[^1], buttons[2]);
        }
        else if (perRow == 4 && r == 1)
        {
            // A lone button under four columns sits between the middle two.
            grid.Enabled = false;
            var last = buttons[^1].Transform;
            var p = last.Position;
            last.Position = new Vector3((buttons[1].Transform.Position.X + buttons[2].Transform.Position.X) * 0.5f, p.Y, p.Z);
        }
    }

    private static void MoveToX(GameObject button, GameObject column)
    {
        var p = button.Transform.Position;
        button.Transform.Position = new Vector3(column.Transform.Position.X, p.Y, p.Z);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
