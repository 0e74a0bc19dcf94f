using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

public enum LoadingType
{
    Circle = 0,
    Icon = 1,
}

/// <summary>The shared loading overlay; while it shows, adverts and popups hold back.</summary>
public class Loading : Component
{
    public static Loading? Instance;
    public SceneObject? root;
    public SceneObject? loading1;
    public SceneObject? loading2;
    public bool m_isShow;

    public static Loading Create(SceneObject parent)
    {
        var o = UiKit.Node(parent, "Loading", z: -90);
        var l = o.Add<Loading>();
        l.root = UiKit.Node(o, "Root");
        UiKit.Image(l.root, "Dim", "ui_dim", ScreenLayout.Screen, 1);
        UiKit.Blocker(l.root, "Blocker", ScreenLayout.Screen, 0.5f);
        // the spinner and the mascot turn in the middle of the screen
        l.loading1 = UiKit.Image(l.root, "Circle", "ui_spinner", new Vector2(120, 120), 0).Object;
        l.loading1.Add<Spin>();
        l.loading2 = UiKit.Image(l.root, "Icon", "ui_mascot", new Vector2(140, 140), 0).Object;
        l.loading2.Add<Spin>().Speed = 90f;
        return l;
    }

    protected override void Created() => Instance = this;

    protected override void Started()
    {
        if (!m_isShow) root?.SetActive(false);
    }

    public void SetShow(bool v, LoadingType type)
    {
        root?.SetActive(v);
        m_isShow = v;
        if (!v) return;
        switch (type)
        {
            case LoadingType.Circle:
                loading1?.SetActive(true);
                loading2?.SetActive(false);
                break;
            case LoadingType.Icon:
                loading1?.SetActive(false);
                loading2?.SetActive(true);
                break;
        }
    }
}

/// <summary>Turns its object about z at a steady speed (degrees per second).</summary>
public class Spin : Component
{
    public float Speed = -270f;

    protected override void Tick()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + Speed * (float)Clock.Delta);
    }
}

/// <summary>A short shake of its object about its rest position.</summary>
public class Shake : Component
{
    public Vector3 obj_pos;
    public float delta;
    private bool _shaking;
    private float _power = 2f;

    protected override void Created() => obj_pos = Transform.LocalPosition;

    protected override void Enabled()
    {
        Transform.LocalPosition = obj_pos;
        Co_Shake(2f);
    }

    public void Co_Shake(float power)
    {
        _power = power;
        delta = 0;
        _shaking = true;
    }

    protected override void Tick()
    {
        if (!_shaking) return;
        delta += (float)Clock.Delta;
        if (delta > 1.2f)
        {
            _shaking = false;
            Transform.LocalPosition = obj_pos;
            return;
        }
        float Off() => Rng.Float(1f, Math.Max(1f, _power)) * Rng.Sign();
        Transform.LocalPosition = new Vector3(obj_pos.X + Off(), obj_pos.Y + Off(), obj_pos.Z);
    }
}

/// <summary>
/// The tutorial's touch mask: a rectangle (with extra lengths on each side) drawn as a quad, with a collider over
/// the rectangle itself that catches touches.
/// </summary>
public class UIMask : Component
{
    public Vector2 size = new(1, 1);
    public Vector4 addLen;
    public float depth = 1f;
    public bool createBoxCollider = true;
    public static readonly Vector2[] uv = { new(0, 0), new(1, 0), new(0, 1), new(1, 1) };
    public static readonly int[] indices = { 0, 3, 1, 2, 3, 0 };
    private MeshView? _view;

    protected override void Created() => Build();

    public void Build()
    {
        // In the tutorial layer the rectangle is cut out of the dim image by a mask view; elsewhere it is a mesh.
        if (Object.Get<MaskView>() is { } cut)
        {
            var w = size.X + addLen.X + addLen.Y;
            var h = size.Y + addLen.Z + addLen.W;
            cut.Size = new Vector2(w, h);
            cut.Pivot = new Vector2(w > 0 ? addLen.X / w : 0, h > 0 ? addLen.W / h : 0);
        }
        else
        {
            _view ??= Object.Get<MeshView>() ?? Object.Add<MeshView>();
            _view.Mesh = FillMesh(new MeshData());
        }
        var box = Object.Get<HitBox>();
        if (createBoxCollider)
        {
            box ??= Object.Add<HitBox>();
            box.Center = new Vector2(size.X / 2, size.Y / 2);
            box.Size = size;
        }
        else if (box != null) Scene.Destroy(box);
    }

    public MeshData FillMesh(MeshData mesh)
    {
        mesh.Vertices = new[]
        {
            new Vector3(-addLen.X, -addLen.W, -depth),
            new Vector3(size.X + addLen.Y, -addLen.W, -depth),
            new Vector3(-addLen.X, size.Y + addLen.Z, -depth),
            new Vector3(size.X + addLen.Y, size.Y + addLen.Z, -depth),
        };
        mesh.Uvs = uv.ToArray();
        mesh.Indices = indices.ToArray();
        return mesh;
    }

    public void ReshapeBounds(Vector2 dMin, Vector2 dMax)
    {
        addLen = new Vector4(addLen.X - dMin.X, addLen.Y + dMax.X, addLen.Z + dMax.Y, addLen.W - dMin.Y);
        Build();
    }
}
