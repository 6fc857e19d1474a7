using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Navigation;

/// <summary>
/// The pages of one menu controller, in table order, and the back key's walk over them. Each
/// controller starts from <see cref="MenuPages.All"/>; a page added later is one more row.
/// </summary>
public sealed class PageTable
{
    private readonly List<MenuPage> _rows = [];

    public PageTable(IEnumerable<MenuPage> rows)
    {
        foreach (var row in rows) Add(row);
    }

    public IReadOnlyList<MenuPage> Rows => _rows;

    /// <summary>Adds a page; a back-key marker belongs to one page only.</summary>
    public void Add(MenuPage row)
    {
        if (row.Marker != BackMarker.None && Marked(row.Marker) is { } other)
            throw new ArgumentException($"the marker {row.Marker} is already the page '{other.Name}''s", nameof(row));
        _rows.Add(row);
    }

    /// <summary>The page that owns <paramref name="marker"/>, if any.</summary>
    public MenuPage? Marked(BackMarker marker)
    {
        if (marker == BackMarker.None) return null;
        foreach (var row in _rows) if (row.Marker == marker) return row;
        return null;
    }

    /// <summary>
    /// The back key: a page without a marker of its own that is showing closes first (the first such
    /// row in table order), so the marked page beneath is never switched while one stays open over it;
    /// otherwise the marked page answers. With no marker set nothing happens.
    /// </summary>
    public void Back(GUIController gui, BackMarker marker)
    {
        foreach (var row in _rows)
            if (row.Marker == BackMarker.None && row.IsUp(gui)) { row.GoBack(gui); return; }
        Marked(marker)?.GoBack(gui);
    }
}
