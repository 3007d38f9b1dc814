namespace Shell.UI;

/// <summary>
/// The Lua-driven recycling scroll view: its shown item groups, each a row of items under one object.
/// An item's data index is its group index × items per group + its place in the group.
/// </summary>
public class LuaScrollViewComDelegate : Behaviour
{
    public int itemsPerGroup = 1;
    readonly SortedDictionary<int, Transform> _shown = new();

    /// <summary>Shows the items under <paramref name="group"/> as group <paramref name="groupIndex"/>.</summary>
    public void ShowGroup(int groupIndex, Transform group) => _shown[groupIndex] = group;

    /// <summary>Hides a group; the guide targets in it learn of it.</summary>
    public void HideGroup(int groupIndex)
    {
        if (!_shown.Remove(groupIndex, out var group) || !IsAlive(group)) return;
        Shell.Lua.ToLuaUtils.NotifyGuideTargetDirty(group);
    }

    /// <summary>The data index of the active shown item that is <paramref name="trans"/> or contains it; -1 when none.</summary>
    public int GetTransformParentIndex(Transform trans)
    {
        foreach (var (groupIndex, group) in _shown)
        {
            if (!IsAlive(group)) continue;
            for (int i = 0; i < group.ChildCount && i < itemsPerGroup; i++)
            {
                var item = group.GetChild(i);
                if (item.SceneObject.ActiveSelf && trans.IsChildOf(item)) return groupIndex * itemsPerGroup + i;
            }
        }
        return -1;
    }

    /// <summary>The root of the shown item with that data index, or none when it is not shown.</summary>
    public SceneObject? GetGameObjectByIndex(int index)
    {
        if (index < 0 || itemsPerGroup <= 0) return null;
        if (!_shown.TryGetValue(index / itemsPerGroup, out var group) || !IsAlive(group)) return null;
        int child = index % itemsPerGroup;
        return child < group.ChildCount ? group.GetChild(child).SceneObject : null;
    }
}
