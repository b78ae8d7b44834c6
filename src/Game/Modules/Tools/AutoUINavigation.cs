using System.Numerics;
using Brenvik.UI;
using Engine.Core;
using Engine.UI;

namespace Brenvik.Tools;

/// <summary>
/// A set-up tool on a vertical list: gives every selectable in its rows explicit navigation, left and right
/// within a row and up and down to the horizontally nearest selectable of the rows above and below.
/// </summary>
public class AutoUINavigation : Component
{
    public void SetupNavigation()
    {
        if (GetComponent<VerticalLayoutGroup>() == null)
        {
            Log.Warning($"No vertical layout group found on '{name}'.");
            return;
        }
        var rows = new List<List<Selectable>>();
        var scratch = new List<Selectable>();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            scratch.Clear();
            t.GetChild(i).gameObject.GetComponentsInChildren(scratch);
            var row = new List<Selectable>();
            foreach (var s in scratch) if (s.gameObject.activeInHierarchy) row.Add(s);
            if (row.Count > 0) rows.Add(row);
        }
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            for (int i = 0; i < row.Count; i++)
            {
                var s = row[i];
                s.navigation = new Navigation
                {
                    mode = Navigation.Mode.Explicit,
                    wrapAround = false,
                    selectOnLeft = i > 0 ? row[i - 1] : null,
                    selectOnRight = i + 1 < row.Count ? row[i + 1] : null,
                    selectOnUp = r > 0 ? Nearest(rows[r - 1], s) : null,
                    selectOnDown = r + 1 < rows.Count ? Nearest(rows[r + 1], s) : null,
                };
            }
        }
        Log.Info("✅ UI navigation setup complete (changes saved to scene).");
    }

    // The item of a row whose centre is horizontally nearest, in the list's own space; the first wins ties.
    private Selectable? Nearest(List<Selectable> row, Selectable from)
    {
        float x = CentreX(from);
        Selectable? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var s in row)
        {
            float d = MathF.Abs(CentreX(s) - x);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    private float CentreX(Selectable s)
    {
        var c = s.rectTransform.GetScreenRect().center;
        var local = Vector3.Transform(new Vector3(c, 0f), transform.worldToLocalMatrix);
        return local.X;
    }
}
