/// <summary>
/// A paging scroll view: the pager of <see cref="ScrollFocus"/> under the name the scripts and view templates
/// use for it; its page-changed and move-complete handlers are set with GameTools.AddPageViewEvent and
/// GameTools.AddPageViewMoveEvent.
/// </summary>
public sealed class PageView : ScrollFocus;
