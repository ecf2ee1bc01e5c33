using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>
/// A scroll rect that also zooms its content: two fingers pinch it larger or smaller, and the pinch wheel (on the
/// desktop the wheel turned with Control held) does the same, each about the point under the fingers or the mouse.
/// The content's scale approaches the wanted zoom every frame; from the start of a pinch until every finger is
/// lifted the content does not scroll. With pinching off it is the plain scroll rect.
/// </summary>
[TemplateComponent]
public class GUIScrollRect : ScrollRect
{
    private const float ScaleTolerance = 0.001f;
    private const float SmallestLength = 0.001f;

    public bool _canPinch;
    public float _startPinchDist;
    public float _startPinchZoom;
    public float _defPinchZoom = 1;
    public float _currentZoom = 1;
    public Vector2 _startPinchScreenPosition;
    public Vector2 _startPinchCenterPosition;
    public bool _blockPan;
    public int _touchNum;
    public float _minZoom = 1;
    public float _maxZoom = 10;
    public float _zoomLerpSpeed = 10;
    public float _mouseWheelSensitivity = 1;

    // The content's scale when the pinch began. The finger distance is measured against it for the whole pinch, so
    // the wanted zoom follows the fingers alone and does not grow with the scale it has already reached.
    private float startPinchScale = 1;

    public bool CanPinch
    {
        get => _canPinch;
        set => _canPinch = value;
    }

    public void SetPinch(float minZoom, float maxZoom, float zoomLerpSpeed)
    {
        _minZoom = minZoom;
        _maxZoom = maxZoom;
        _zoomLerpSpeed = zoomLerpSpeed;
    }

    /// <summary>Sets the wanted zoom; a value that is not a finite number above zero would collapse the content and is refused.</summary>
    public void SetZoom(float value)
    {
        if (!float.IsFinite(value) || value <= 0)
        {
            Debugger.LogWarning($"SetZoom: the zoom must be a finite number above 0, not {value}");
            return;
        }
        _currentZoom = value;
    }

    /// <summary>Puts the content's pivot at its centre without moving it, and its scale at once to the default zoom.</summary>
    public void ResetZoom()
    {
        SetPivot(Content, new Vector2(0.5f, 0.5f));
        _currentZoom = _defPinchZoom;
        if (Content is { IsAlive: true } content) content.LocalScale = new Vector3(_defPinchZoom, _defPinchZoom, _defPinchZoom);
    }

    /// <summary>Changes a rectangle's pivot while keeping the rectangle where it is.</summary>
    public void SetPivot(RectTransform? rect, Vector2 pivot)
    {
        if (rect is not { IsAlive: true }) return;
        var size = rect.Rect.Size;
        var offset = Vector2.Scale(rect.Pivot - pivot, size) * rect.LocalScale.X;
        var position = rect.LocalPosition;
        rect.Pivot = pivot;
        rect.LocalPosition = position - new Vector3(offset.X, offset.Y, 0);
    }

    public float Distance(Vector2 pos1, Vector2 pos2) => Vector2.Distance(pos1, pos2);

    public void OnPinchStart()
    {
        var first = Input.GetTouch(0).Position;
        var second = Input.GetTouch(1).Position;
        startPinchScale = ContentScale;
        _startPinchDist = Distance(first, second) * startPinchScale;
        _startPinchZoom = _currentZoom;
        ZoomAbout((first + second) / 2);
        _blockPan = true;
    }

    public void OnPinch()
    {
        // Fingers that started on the same point give no distance to compare with: the zoom stays.
        if (_startPinchDist < SmallestLength) return;
        var distance = Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position) * startPinchScale;
        _currentZoom = Mathf.Clamp(_startPinchZoom * distance / _startPinchDist, _minZoom, _maxZoom);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (_canPinch && Input.TouchCount > 1) OnPinchStart();
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        var touches = Input.TouchCount;
        if (_canPinch && touches > 1)
        {
            _touchNum = touches;
            OnPinch();
        }
        else if (_canPinch && touches == 1 && _touchNum >= 2)
        {
            _touchNum = touches;
            RestartDrag(eventData);
        }
        else base.OnDrag(eventData);
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (!_canPinch || !_blockPan) base.SetContentAnchoredPosition(position);
    }

    protected override void OnUpdate()
    {
        if (!_canPinch) return;
        if (Input.TouchCount == 0) _blockPan = false;
        var wheel = Input.PinchWheelAxis;
        if (wheel != 0)
        {
            _currentZoom = Mathf.Clamp(_currentZoom * (wheel * _mouseWheelSensitivity + 1), _minZoom, _maxZoom);
            ZoomAbout(Input.PointerPosition);
        }
        if (Content is { IsAlive: true } content && MathF.Abs(content.LocalScale.X - _currentZoom) > ScaleTolerance)
        {
            var wanted = new Vector3(_currentZoom, _currentZoom, _currentZoom);
            content.LocalScale = Vector3.Lerp(content.LocalScale, wanted, _zoomLerpSpeed * Time.DeltaTime);
        }
    }

    private float ContentScale => Content is { IsAlive: true } content ? content.LocalScale.X : 1;

    /// <summary>Makes a screen point the zoom centre: later scaling happens about the content point under it.</summary>
    private void ZoomAbout(Vector2 screenPoint)
    {
        _startPinchScreenPosition = screenPoint;
        if (Content is not { IsAlive: true } content) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(content, screenPoint, KGuiRoot.Inst?.CanvasCamera, out var centre)
            || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return;
        _startPinchCenterPosition = centre;
        var rect = content.Rect;
        var pivot = content.Pivot;
        // An axis without extent has no point to move the pivot to.
        if (rect.Width >= SmallestLength) pivot.X = (pivot.X * rect.Width + centre.X) / rect.Width;
        if (rect.Height >= SmallestLength) pivot.Y = (pivot.Y * rect.Height + centre.Y) / rect.Height;
        SetPivot(content, pivot);
    }
}
