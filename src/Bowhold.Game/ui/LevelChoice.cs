using System.Globalization;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The title's choice of level: a card for every level of the level list, with the records of the
/// levels played, a page of cards at a time. With more levels than a page holds, the arrows (and the
/// Left and Right keys bound to them) turn the pages; with one page they are hidden.
/// </summary>
public sealed class LevelChoice : Component
{
    /// <summary>The levels to offer.</summary>
    public LevelList? list;

    /// <summary>The card template; its top object carries a <see cref="LevelCardView"/>.</summary>
    public ObjectTemplate? card;

    /// <summary>Where the cards go, a row whose layout arranges them; the choice's own object when none is given.</summary>
    public Transform? cardRow;

    [AtLeast(1)]
    public int cardsPerPage = 3;

    /// <summary>The arrows, each hidden where there is no page that way.</summary>
    public SceneObject? previousPage;
    public SceneObject? nextPage;

    /// <summary>Which page of how many, as <see cref="pageFormat"/> ({0} the page, {1} the pages); hidden with one page.</summary>
    public UiLabel? pageText;
    public string pageFormat = "{0} / {1}";

    private readonly List<LevelCardView> cards = new();
    private int page;

    /// <summary>The cards, one a level, in the list's order.</summary>
    public IReadOnlyList<LevelCardView> Cards => cards;

    public int Page => page;

    public int PageCount => Math.Max(1, (cards.Count + PerPage - 1) / PerPage);

    private int PerPage => Math.Max(1, cardsPerPage);

    /// <summary>The cards are made as the title loads, so the choice is whole the first time it is shown.</summary>
    protected override void OnLoad()
    {
        if (list is null || card is null) return;
        var records = LevelRecords.Read(Runtime.Data, Runtime.Log.Write);
        foreach (var level in list.levels)
        {
            var copy = Scene.CopyTemplate(card);
            if (copy.FindComponent<LevelCardView>() is not { } view)
            {
                Runtime.Log.Write($"Choice of level \"{SceneObject.Name}\": the card template \"{card.Name}\" has no LevelCardView; no card is shown.");
                Scene.Destroy(copy);
                return;
            }
            copy.Name = level.scene;
            view.Show(level, records.TryGetValue(level.scene, out var record) ? record : null);
            copy.Transform.SetParent(cardRow ?? Transform, keepWorldPlacement: false);
            cards.Add(view);
        }
        ShowPage(0);
    }

    public void NextPage() => ShowPage(page + 1);

    public void PreviousPage() => ShowPage(page - 1);

    /// <summary>Shows the cards of one page (held within the pages there are) and hides the others.</summary>
    public void ShowPage(int wanted)
    {
        page = Math.Clamp(wanted, 0, PageCount - 1);
        for (var i = 0; i < cards.Count; i++)
            cards[i].SceneObject.SetActive(i / PerPage == page);
        previousPage?.SetActive(page > 0);
        nextPage?.SetActive(page < PageCount - 1);
        if (pageText is null) return;
        pageText.SceneObject.SetActive(PageCount > 1);
        pageText.text = string.Format(CultureInfo.InvariantCulture, pageFormat, page + 1, PageCount);
    }
}
