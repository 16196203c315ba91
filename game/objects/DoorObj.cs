using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>A door that a key opens: the key sinks and greys, dust puffs up, the leaf slides into the floor.</summary>
public partial class DoorObj : Behaviour
{
    /// <summary>The key's visible object.</summary>
    public GameObject _key = null!;

    /// <summary>The door leaf that slides down and is hidden.</summary>
    public GameObject _door = null!;
    public GameObject dustEffect = null!;
    public MeshRenderer _meshRender_key = null!;
    public Material _material_key = null!;

    private static readonly Color UsedKey = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void Start()
    {
        _meshRender_key = _key.GetComponent<MeshRenderer>()!;
        _material_key = _meshRender_key.material;
    }

    public void DoorOpen()
    {
        var sound = SoundManager.instance;
        sound?.Play(12);
        sound?.Play(13);
        dustEffect.SetActive(true);
        Device.Haptics.LightImpact();
        _key.transform.DOLocalMoveY(-0.1f, 0.4f).SetEase(Ease.Linear).OnComplete(() => _material_key.color = UsedKey);
        _door.transform.DOLocalMoveY(-1f, 1f).SetEase(Ease.Linear).OnComplete(() => _door.SetActive(false));
    }
}

/// <summary>A floor key: the player stepping on it opens its door, once.</summary>
public partial class KeyObj : Behaviour
{
    public DoorObj _door = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        GetComponent<Collider>()!.enabled = false;
        _door.DoorOpen();
    }
}
