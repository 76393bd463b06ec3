using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>Rows of selection buttons whose child 0 is the selection mark.</summary>
internal static class SelectionMarks
{
    /// <summary>Shows child 0 of the button at <paramref name="index"/> and hides it on every other
    /// button of the row. Buttons that are missing or have no child are skipped.</summary>
    public static void Mark(SceneObject?[]? row, int index)
    {
        if (row == null) return;
        for (int i = 0; i < row.Length; i++) SetMark(row[i], i == index);
    }

    public static void SetMark(SceneObject? button, bool shown)
    {
        if (button == null || button.IsDestroyed || button.Transform.ChildCount == 0) return;
        button.Transform.GetChild(0).Object.SetActive(shown);
    }

    public static bool IsMarked(SceneObject? button) =>
        button != null && button.Transform.ChildCount > 0 && button.Transform.GetChild(0).Object.ActiveSelf;

    /// <summary>Shows the object at <paramref name="index"/> and hides the others.</summary>
    public static void ShowOnly(SceneObject?[]? objects, int index)
    {
        if (objects == null) return;
        for (int i = 0; i < objects.Length; i++) objects[i]?.SetActive(i == index);
    }
}
