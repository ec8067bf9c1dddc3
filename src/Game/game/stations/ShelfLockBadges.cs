using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>
/// Puts a lock badge with its level over every locked bear on the shelves behind the order, once the shelf
/// has its bears.
/// </summary>
public sealed class ShelfLockBadges : Behaviour
{
    public GameObject? Template;
    [NonCopied] private bool _placed;

    protected override void Update()
    {
        if (_placed || Template == null || FindObjectOfType<BearSelectItem>() == null) return;
        _placed = true;
        BearSelect.AddLockBadges(Template);
    }
}
