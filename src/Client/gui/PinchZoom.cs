using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>
/// On a perspective camera looking down on a 3D scene: one finger pans the camera within bounds around where it looks
/// at the ground, two fingers (or the mouse wheel) dolly it along its view, and a short, still tap hands the name of
/// the tapped object's parent to a script callback. Touches over the 2D UI are left to the UI.
/// </summary>
[Engine.Assets.TemplateComponent]
public class PinchZoom : Behaviour
{
    /// <summary>The ground the camera looks at is on this layer.</summary>
    private const int GroundLayerMask = 1 << 11;

    /// <summary>A touch that moved more than this many pixels is a drag, not a tap.</summary>
    private const float TapMoveSquared = 100f;

    private static PinchZoom? _inst;

    public float mouseWheelSensitivity = 1f;
    public float perspectiveDisZoomSpeed = 50f;
    public float panSpeed = 20f;
    public float pCameraDisLerpSpeed = 10f;
    public float minPCameraDis = -100f;
    public float maxPCameraDis = 0f;
    public float minX3D = -35f;
    public float maxX3D = 30f;
    public float minZ3D = -150f;
    public float maxZ3D = -100f;
    public Vector3 lookAtPoint;

    private float _targetCameraDisDelta;
    private float _cacheDis;
    private float lastDis;
    private float disToMove;
    private int panFingerId;
    private Vector3 lastPanPosition;
    private Camera? camera;
    private Transform? cameraTransform;
    private Ray lookAtRay;
    private bool _touchDown;
    private Action<string>? _callback;
    private float _touchDownTime;
    private readonly float _delayCheckTime = 0.6f;
    private Vector3 _touchDownPosition;
    private float minLookX, maxLookX, minLookZ, maxLookZ;

    public static PinchZoom? inst => _inst;

    public static PinchZoom? Instantiate() => _inst;

    public void AddOnClick(Action<string>? call) => _callback = call;

    /// <summary>Asks for a dolly of <paramref name="deltaMagnitudeDiff"/> times the zoom speed, within the dolly limits.</summary>
    public void Zoom(float deltaMagnitudeDiff)
    {
        RefLookAt();
        lastDis = _cacheDis - _targetCameraDisDelta;
        _cacheDis = Mathf.Clamp(_cacheDis + perspectiveDisZoomSpeed * deltaMagnitudeDiff, minPCameraDis, maxPCameraDis);
        _targetCameraDisDelta = _cacheDis - lastDis;
    }

    public void SetCameraPos(Vector3 fromPos, Vector3 toPos)
    {
        lastPanPosition = fromPos;
        PanCamera(toPos);
    }

    /// <summary>Moves the camera over the ground so that it looks at <paramref name="pos"/> (kept inside the bounds).</summary>
    public void LookAt(Vector3 pos)
    {
        if (cameraTransform is null) return;
        var x = Mathf.Clamp(pos.X, minLookX, maxLookX);
        var z = Mathf.Clamp(pos.Z, minLookZ, maxLookZ);
        cameraTransform.Position += new Vector3(x - lookAtPoint.X, 0f, z - lookAtPoint.Z);
        RefLookAt();
    }

    /// <summary>Whether a screen position is over the 2D UI: two or more hits, or one that is not the "_EventNode".</summary>
    public static bool IsOverUI(Vector2 position)
    {
        var results = EventSystem.Current.RaycastAll(position);
        return results.Count switch
        {
            0 => false,
            1 => results[0].SceneObject?.Name != "_EventNode",
            _ => true,
        };
    }

    protected override void OnWake()
    {
        _inst = this;
        camera = GetComponent<Camera>();
        cameraTransform = camera?.Transform;
        CalcMinMax();
    }

    protected override void OnUpdate()
    {
        if (cameraTransform is null) return;
        if (Input.TouchCount == 1) HandleTouch(Input.GetTouch(0));
        else if (Input.TouchCount == 2)
        {
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            var before = Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
            Zoom(before - Vector2.Distance(first.Position, second.Position));
        }
        // The wheel stands in for the pinch on the desktop.
        if (Input.MouseScrollDelta.Y != 0f && !IsOverUI(Input.PointerPosition)) Zoom(Input.MouseScrollDelta.Y * mouseWheelSensitivity);

        if (MathF.Abs(_targetCameraDisDelta) > 0.01f)
        {
            disToMove = Mathf.Lerp(0f, _targetCameraDisDelta, pCameraDisLerpSpeed * Time.DeltaTime);
            cameraTransform.LocalPosition -= cameraTransform.Forward * disToMove;
            var remaining = _targetCameraDisDelta - disToMove;
            _targetCameraDisDelta = MathF.Abs(remaining) <= 0.01f ? 0f : remaining;
            cameraTransform.LookAt(lookAtPoint);
        }
    }

    private void HandleTouch(Touch touch)
    {
        if (IsOverUI(touch.Position)) return;
        if (_touchDown) _touchDownTime += Time.FixedDeltaTime;
        var position = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                lastPanPosition = _touchDownPosition = position;
                panFingerId = touch.FingerId;
                _targetCameraDisDelta = 0f;
                _touchDown = true;
                break;
            case TouchPhase.Moved when touch.FingerId == panFingerId:
                PanCamera(position);
                break;
            case TouchPhase.Ended when touch.FingerId == panFingerId:
                if ((position - _touchDownPosition).SqrMagnitude <= TapMoveSquared && _touchDownTime < _delayCheckTime && _callback is not null)
                    Tap(touch.Position);
                _touchDownTime = 0f;
                _touchDown = false;
                break;
        }
    }

    /// <summary>Casts a ray through the tapped point; the callback gets the name of the hit object's parent.</summary>
    private void Tap(Vector2 screen)
    {
        var viewport = (KGuiManager.GuiRoot?.Camera ?? camera)!.ScreenToViewportPoint(new Vector3(screen.X, screen.Y, 0f));
        // An object at the top of the scene has no parent to name: such a tap calls nothing.
        if (Physics.Raycast(camera!.ViewportPointToRay(viewport)) is { Transform.Parent: { } parent })
            _callback!(parent.Name);
    }

    private void PanCamera(Vector3 p)
    {
        var moved = camera!.ScreenToViewportPoint(lastPanPosition - p);
        cameraTransform!.Position += new Vector3(moved.X * panSpeed, 0f, moved.Y * panSpeed);
        RefLookAt();
        var inside = new Vector3(Mathf.Clamp(lookAtPoint.X, minLookX, maxLookX), lookAtPoint.Y, Mathf.Clamp(lookAtPoint.Z, minLookZ, maxLookZ));
        if (inside != lookAtPoint) cameraTransform.Position -= lookAtPoint - inside;
        lastPanPosition = p;
    }

    /// <summary>Where the camera's forward ray meets the ground; kept as it was when the ray misses.</summary>
    private void RefLookAt()
    {
        lookAtRay = new Ray(cameraTransform!.Position, cameraTransform.Forward);
        if (Physics.Raycast(lookAtRay, float.PositiveInfinity, GroundLayerMask) is { } hit) lookAtPoint = hit.Point;
    }

    /// <summary>The camera's allowed x and z range, moved to where it looks at the ground.</summary>
    private void CalcMinMax()
    {
        if (cameraTransform is null) return;
        RefLookAt();
        var c = cameraTransform.Position;
        minLookX = lookAtPoint.X - (c.X - minX3D);
        minLookZ = lookAtPoint.Z - (c.Z - minZ3D);
        maxLookX = lookAtPoint.X - (c.X - maxX3D);
        maxLookZ = lookAtPoint.Z - (c.Z - maxZ3D);
    }
}
