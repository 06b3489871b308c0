/*
 * Lays the container's children out as equal pages and moves the container so that one of them is
 * centred. OnFirstFrame computes the positions before it jumps to the stored page and sets up the
 * dots. Later, arrows, swipes and drag ends go through LerpToPage, which only sets a target, and
 * OnFrame glides towards it. The pointer checks in OnFrame and the drag handlers share
 * _gestureDragged, so a press is handled by one of them.
 */
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// The profile picture picker: a paged scroll view that glides to whole pages, with optional arrows and page
/// dots. While its confirmation tick is on, the current page's picture is the player's and is stored under
/// "PlayerPicOnline".
/// </summary>
public sealed class ScrollSnapRect : Behaviour, IDragHandler
{
    public const string PictureKey = "PlayerPicOnline";

    public ImageWidget? profileImg;
    public Sprite[] ImgArray = Array.Empty<Sprite>();
    public SceneObject? CheckBox;
    public SceneObject? container;
    public bool isCheck;
    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    public int fastSwipeThresholdDistance = 100;
    public float decelerationRate = 10f;
    public SceneObject? prevButton, nextButton;
    public Sprite? unselectedPage, selectedPage;
    public Transform? pageSelectionIcons;

    /// <summary>
    /// One page's width or height, set with the layout; a quick drag of that length or more settles
    /// on the nearest page instead of turning one.
    /// </summary>
    internal int _fastSwipeThresholdMaxLimit;
    internal ScrollView? _scrollRectComponent;
    internal RectTransform? _scrollRectRect, _container;
    internal bool _horizontal;
    internal int _pageCount, _currentPage;
    internal bool _lerp;
    internal Vector2 _lerpTo;
    /// <summary>
    /// Where the container must stand to centre each page, which is the negative of that page's own
    /// position.
    /// </summary>
    internal readonly List<Vector2> _pagePositions = new();
    internal bool _dragging;
    internal float _timeStamp;
    internal Vector2 _startPosition;
    internal bool _showPageSelection;
    internal int _previousPageSelectionIndex;
    internal readonly List<ImageWidget> _pageSelectionImages = new();

    /// <summary>Screen pixels of horizontal pointer travel that make a tap a swipe.</summary>
    public float swipeResistenceX = 70f;
    public Vector2 touchPos;
    public float moveSpeed;

    /// <summary>The stored picture index, read at start.</summary>
    public int page;

    // Set when the scroll view took a drag during the current press, so one gesture turns one page.
    private bool _gestureDragged;

    public int CurrentPage => _currentPage;

    protected override void OnFirstFrame()
    {
        page = Prefs.GetInt(PictureKey);
        _scrollRectComponent = GetComponent<ScrollView>();
        _scrollRectRect = Object.RectTransform;
        _container = _scrollRectComponent?.Content;
        if (_scrollRectComponent == null || _scrollRectRect == null || _container == null) return;
        _pageCount = _container.Object.Children.Count;
        // Pages run vertically only when the view scrolls vertically and not horizontally; both or
        // neither counts as horizontal.
        _horizontal = _scrollRectComponent.Horizontal || !_scrollRectComponent.Vertical;
        _lerp = false;

        // The order matters: SetPage indexes the positions filled here, and it replaces the
        // container position that the layout leaves behind.
        SetPagePositions();
        SetPage(page);
        InitPageSelection();
        // The lit dot follows the page the picker opens on, not a fixed one.
        SetPageSelection(_pageCount > 0 ? _currentPage : startingPage);

        if (nextButton?.GetComponent<Button>() is { } next) next.OnClick += NextScreen;
        if (prevButton?.GetComponent<Button>() is { } prev) prev.OnClick += PreviousScreen;
    }

    protected override void OnFrame()
    {
        if (_container == null) return;
        if (_lerp)
        {
            // Covers a share of the remaining distance, about a sixth per frame at 60 frames a
            // second and a rate of 10. The clamp keeps a frame longer than 0.1 s from overshooting
            // the target.
            float t = Math.Clamp(decelerationRate * Time.DeltaTime, 0f, 1f);
            _container.AnchoredPosition = Vector2.Lerp(_container.AnchoredPosition, _lerpTo, t);
            // The glide only approaches its target, so within half a unit (0.25 squared) it is set
            // exactly and ended.
            if (Vector2.DistanceSquared(_container.AnchoredPosition, _lerpTo) < 0.25f)
            {
                _container.AnchoredPosition = _lerpTo;
                _lerp = false;
                if (_scrollRectComponent != null) _scrollRectComponent.Velocity = Vector2.Zero;
            }
            if (_showPageSelection) SetPageSelection(GetNearestPage());
        }

        if (Input.PointerPressed)
        {
            touchPos = Input.PointerPosition;
            _gestureDragged = false;
        }
        if (Input.PointerReleased && !_gestureDragged)
        {
            // Positive when the pointer went left: a press at 300 released at 200 gives 100, which
            // is above 70 and turns to the next page.
            float travel = touchPos.X - Input.PointerPosition.X;
            if (Math.Abs(travel) > swipeResistenceX)
            {
                if (travel < 0)
                {
                    // On the first page there is nothing to go back to, and calling PreviousScreen
                    // would still clear the tick.
                    if (_currentPage >= 1) PreviousScreen();
                }
                else NextScreen();
            }
        }

        // Read after the swipe handling, so a page turned in this frame has already cleared the
        // tick and is not stored unconfirmed.
        var tick = CheckBox?.GetComponent<Toggle>();
        isCheck = tick?.IsOn ?? false;
        if (isCheck && _pageCount > 0)
        {
            if (profileImg != null && _currentPage < ImgArray.Length) profileImg.Sprite = ImgArray[_currentPage];
            Prefs.SetInt(PictureKey, _currentPage);
        }
    }

    public void SetPage(int aPageIndex)
    {
        // Without pages the upper bound below would be -1, and Math.Clamp throws when the maximum
        // is under the minimum.
        if (_container == null || _pageCount == 0) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _container.AnchoredPosition = _pagePositions[aPageIndex];
        _currentPage = aPageIndex;
    }

    /// <summary>
    /// The current page changes at once, not when the glide ends, so two quick presses on the next
    /// arrow from page 1 lead to page 3. An index outside the pages is clamped to the first or last
    /// one.
    /// </summary>
    public void LerpToPage(int aPageIndex)
    {
        if (_pageCount == 0) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _lerpTo = _pagePositions[aPageIndex];
        _lerp = true;
        _currentPage = aPageIndex;
    }

    public void NextScreen()
    {
        LerpToPage(_currentPage + 1);
        Untick();
    }

    public void PreviousScreen()
    {
        LerpToPage(_currentPage - 1);
        Untick();
    }

    /// <summary>
    /// Compares the container's present position with each page's, so during a glide it can differ
    /// from _currentPage. A tie goes to the lower index.
    /// </summary>
    public int GetNearestPage()
    {
        if (_container == null) return _currentPage;
        var current = _container.AnchoredPosition;
        float best = float.MaxValue;
        int nearest = _currentPage;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(current, _pagePositions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        // A glide still running would pull the container away from the pointer.
        _lerp = false;
        _dragging = false;
        _gestureDragged = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (_container == null) return;
        if (!_dragging)
        {
            // The first move, not the start of the drag, records the time and position that
            // OnEndDrag measures from.
            _dragging = true;
            _timeStamp = (float)Time.Seconds;
            _startPosition = _container.AnchoredPosition;
        }
        else if (_showPageSelection)
        {
            SetPageSelection(GetNearestPage());
        }
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (_container == null) return;
        var now = _container.AnchoredPosition;
        // Positive means towards the next page on either axis: the container moves left in a
        // horizontal picker and up in a vertical one.
        float difference = _horizontal ? _startPosition.X - now.X : now.Y - _startPosition.Y;
        float size = Math.Abs(difference);
        // With pages 400 wide, 150 units in 0.2 s turns the page, although the nearest one would
        // still be the old one. A slower drag settles on the nearest page.
        if ((float)Time.Seconds - _timeStamp < fastSwipeThresholdTime
            && size > fastSwipeThresholdDistance && size < _fastSwipeThresholdMaxLimit)
        {
            if (difference > 0) NextScreen();
            else PreviousScreen();
        }
        else
        {
            LerpToPage(GetNearestPage());
        }
        _dragging = false;
    }

    /// <summary>
    /// Turning a page withdraws the confirmation, so the new picture is stored only once the tick
    /// is set again.
    /// </summary>
    private void Untick() => CheckBox?.GetComponent<Toggle>()?.Set(false);

    private void SetPagePositions()
    {
        var rect = _scrollRectRect!.Size;
        int width = 0, height = 0, offsetX = 0, offsetY = 0, containerWidth = 0, containerHeight = 0;
        if (_horizontal)
        {
            width = (int)rect.X;
            offsetX = width / 2;
            containerWidth = width * _pageCount;
            _fastSwipeThresholdMaxLimit = width;
        }
        else
        {
            height = (int)rect.Y;
            offsetY = height / 2;
            containerHeight = height * _pageCount;
            _fastSwipeThresholdMaxLimit = height;
        }

        _container!.SizeDelta = new Vector2(containerWidth, containerHeight);
        _container.AnchoredPosition = new Vector2(containerWidth / 2, containerHeight / 2);

        _pagePositions.Clear();
        var pages = _container.Object.Children;
        for (int i = 0; i < _pageCount; i++)
        {
            // Three pages 400 wide make a container of 1200 and stand at -400, 0 and 400, which
            // stores 400, 0 and -400. Vertical positions are negated so that the first page is at
            // the top.
            var placed = _horizontal
                ? new Vector2(i * width - containerWidth / 2 + offsetX, 0f)
                : new Vector2(0f, -(i * height - containerHeight / 2 + offsetY));
            if (pages[i].RectTransform is { } child) child.AnchoredPosition = placed;
            _pagePositions.Add(-placed);
        }
    }

    /// <summary>
    /// Dots are shown only if both sprites are set, there is one dot per page and every dot has an
    /// image; otherwise the flag stays off and the picker works without them.
    /// </summary>
    private void InitPageSelection()
    {
        _showPageSelection = unselectedPage != null && selectedPage != null;
        if (!_showPageSelection) return;
        if (pageSelectionIcons == null || pageSelectionIcons.Object.Children.Count != _pageCount)
        {
            _showPageSelection = false;
            return;
        }
        // No dot is lit yet, so the first selection has none to switch off.
        _previousPageSelectionIndex = -1;
        _pageSelectionImages.Clear();
        foreach (var dot in pageSelectionIcons.Object.Children)
        {
            var image = dot.GetComponent<ImageWidget>();
            if (image == null)
            {
                _showPageSelection = false;
                return;
            }
            _pageSelectionImages.Add(image);
        }
    }

    private void SetPageSelection(int aPageIndex)
    {
        // OnFrame and OnDrag call this repeatedly, so an unchanged page ends here.
        if (!_showPageSelection || _previousPageSelectionIndex == aPageIndex) return;
        if (aPageIndex < 0 || aPageIndex >= _pageSelectionImages.Count) return;
        if (_previousPageSelectionIndex >= 0) Light(_pageSelectionImages[_previousPageSelectionIndex], unselectedPage!);
        Light(_pageSelectionImages[aPageIndex], selectedPage!);
        _previousPageSelectionIndex = aPageIndex;
    }

    private static void Light(ImageWidget dot, Sprite sprite)
    {
        // The dot also takes the sprite's size, since the two sprites may differ in it.
        dot.Sprite = sprite;
        dot.Rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
    }
}
