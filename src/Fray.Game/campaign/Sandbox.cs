using System.Numerics;
using System.Text;
using System.Text.Json;
using Fray.Engine;

namespace Fray.Game;

/// <summary>One fighter of a sandbox layout: its kind, where it stands, and its side.</summary>
public readonly record struct SandboxFighter(string kind, float x, float z, bool friendly);

/// <summary>How one tap or drag of the sandbox places: one fighter, a row along the drag, or a block it spans.</summary>
public enum SandboxBrush { single, row, block }

/// <summary>
/// The sandbox: any map of the campaign with both armies placed freely (every friendly and enemy kind,
/// no budget, up to the map's cap a side), fought and watched with the free camera, and fought again
/// with the same armies. It runs on a level of its own that pays nothing and is never saved; only its
/// last layout is kept, in its own small file in the data folder.
/// </summary>
public class Sandbox : Behaviour
{
    /// <summary>Room between neighbours a brush places.</summary>
    public const float Spacing = 1.6f;
    /// <summary>The most fighters a side may have on any map; a small map allows fewer (<see cref="Cap"/>).</summary>
    public const int MaxPerSide = 500;
    public const string FileName = "sandbox.json";
    const int MaxFileBytes = 1 << 20;

    [NonSerialized] public GameContent content;
    [NonSerialized] public SceneObject screen;
    /// <summary>Tells the screen what changed: the side, the kind, the brush, the counts or the result.</summary>
    [NonSerialized] public Action changed;

    [NonSerialized] Level _source, _level;
    [NonSerialized] readonly List<SandboxFighter> _layout = new();
    [NonSerialized] Level _before;
    [NonSerialized] string _result;

    public bool friendlySide = true;
    public string kind = "FriendlyBoxer";
    public SandboxBrush brush = SandboxBrush.single;

    static Sandbox _active;
    /// <summary>The sandbox of the current scene, if it has one.</summary>
    public static Sandbox active => _active.Exists() ? _active : null;
    static Sandbox() { Scene.created += _ => _active = null; }
    public override void Awake() => _active = this;

    public bool open => screen.Exists() && screen.activeSelf;
    /// <summary>The map being played with.</summary>
    public Level source => _source;
    /// <summary>The sandbox's own level, current while the sandbox is open.</summary>
    public Level level => _level;
    public IReadOnlyList<SandboxFighter> layout => _layout;
    public bool fighting => _level.Exists() && _level.status == MissionStatus.running;
    /// <summary>"u_sandbox_won" or "u_sandbox_lost" once a battle has ended; null before.</summary>
    public string result => _result;

    /// <summary>The kinds each side may place, friendly or enemy, in the catalogue's order.</summary>
    public IEnumerable<string> Kinds(bool friendly) => content.fighters.ordered
        .Where(t => friendly ? t.root.GetComponent<Unit>() is { } u && u.GetComponent<Hero>() == null : t.root.GetComponent<Enemy>() != null)
        .Select(t => t.kind);

    /// <summary>Fighters a side may have on <paramref name="map"/>: one per 16 square metres of ground, at most <see cref="MaxPerSide"/>.</summary>
    public int Cap(Level map)
    {
        var size = Data(map)?.map.size;
        if (size == null || size.Length < 2) return MaxPerSide;
        return Math.Clamp((int)(size[0] * size[1] / 16), 1, MaxPerSide);
    }

    public int Count(bool friendly) => _layout.Count(f => f.friendly == friendly);

    CampaignData.LevelData Data(Level map) =>
        map == null ? null : content.campaign?.pages.SelectMany(p => p.levels).FirstOrDefault(l => l.name == map.sceneObject.name);

    static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>
    /// Opens the sandbox on <paramref name="map"/> (none: the map of the last layout, else the current
    /// level's); the last layout comes back when it was made on that map. The reason when it cannot open.
    /// </summary>
    public string Open(Level map = null)
    {
        var control = Env.levelControl;
        var last = ReadLayout(out var lastMap);
        map ??= lastMap != null ? content[lastMap] : null;
        map ??= control.currentLevel;
        if (map == null || map.comingSoon || !map.lvlCfg.mapTemplate.Exists()) return "The sandbox needs a map to play on";
        if (!open) _before = control.currentLevel;
        _source = map;
        _layout.Clear();
        if (last != null && lastMap == map.sceneObject.name) _layout.AddRange(last.Where(f => content.fighters[f.kind] != null));
        Hide(control.pageCfg.campaignScreen);
        Hide(control.roomCfg.waittingRoom);
        Hide(control.roomCfg.battleScreen);
        Hide(control.roomCfg.rankWindow);
        Hide(control.roomCfg.deadScreen);
        if (screen.Exists()) screen.SetActive(true);
        Restart();
        var cam = Env.godCam;
        if (cam.Exists() && map.cameraPosition != null)
        {
            cam.transform.position = map.cameraPosition.localPosition;
            cam.transform.eulerAngles = map.cameraPosition.localEulerAngles;
            cam.UpdateTransform();
        }
        return null;
    }

    static void Hide(SceneObject o)
    {
        if (o.Exists()) o.SetActive(false);
    }

    /// <summary>Leaves the sandbox for the level the player came from.</summary>
    public void Back()
    {
        if (!open) return;
        if (_level.Exists()) _level.UnloadLevel();
        if (screen.Exists()) screen.SetActive(false);
        brush = SandboxBrush.single;
        var control = Env.levelControl;
        control.currentLevel = null;
        var back = _before.Exists() ? _before : _source;
        _before = null;
        control.SelectLevel(back);
    }

    /// <summary>A fresh battlefield with the layout placed again, ready to start.</summary>
    public void Restart()
    {
        var control = Env.levelControl;
        if (control.currentLevel.Exists() && control.currentLevel != _level)
        {
            control.currentLevel.UnloadLevel();
            control.currentLevel.selected = false;
        }
        if (_level.Exists()) _level.UnloadLevel();
        _level = OwnLevel(_source);
        control.currentLevel = _level;
        _level.LoadLevel();
        // The map comes with its level's enemies; the sandbox places its own.
        foreach (var enemy in _level.map.GetComponentsInChildren<Enemy>(true)) scene.DestroyImmediate(enemy.sceneObject);
        foreach (var f in _layout) Spawn(f);
        _result = null;
        changed?.Invoke();
    }

    // A level of the sandbox's own on the source's map: no budget, no objectives but the two that end a
    // battle, nothing to pay and no record of it in the save.
    Level OwnLevel(Level map)
    {
        if (_level.Exists() && _level.lvlCfg.mapTemplate == map.lvlCfg.mapTemplate) return _level;
        if (_level.Exists()) scene.Destroy(_level.sceneObject);
        var o = new SceneObject("Sandbox", transform);
        var level = o.AddComponent<Level>();
        level.lvlCfg.mapTemplate = map.lvlCfg.mapTemplate;
        level.lvlCfg.battleMusic = map.lvlCfg.battleMusic;
        level.lvlCfg.ambient = map.lvlCfg.ambient;
        level.lvlCfg.bonus = 0;
        level.lvlCfg.mainStar = new SceneObject("Win", o.transform).AddComponent<AllDeadEnemy>();
        level.lvlCfg.failStar = new SceneObject("Lose", o.transform).AddComponent<AllDeadFriendly>();
        level.Init();
        level.unLocked = true;
        return level;
    }

    /// <summary>Places one fighter of the chosen kind and side; false when the side is full, the battle runs or the kind is unknown.</summary>
    public bool Place(Vector3 at) => Place(new SandboxFighter(kind, at.X, at.Z, friendlySide));

    bool Place(SandboxFighter f)
    {
        if (!open || _level == null || _level.status != MissionStatus.preparing) return false;
        if (Count(f.friendly) >= Cap(_source)) return false;
        if (!Spawn(f)) return false;
        _layout.Add(f);
        changed?.Invoke();
        return true;
    }

    bool Spawn(SandboxFighter f)
    {
        var template = content.fighters[f.kind]?.root;
        if (template == null) return false;
        var at = new Vector3(f.x, 0, f.z);
        var turn = MathX.Euler(0, f.friendly ? 0 : 180, 0);
        var unit = template.GetComponent<Unit>();
        if (unit != null)
        {
            if (!f.friendly) return false;
            var copy = unit.Create(at, turn);
            if (copy == null) return false;
            copy.templateUnit = unit;
            copy.transform.position = at;
            copy.transform.rotation = turn;
            _level.map.AddUnit(copy);
            return true;
        }
        if (template.GetComponent<Enemy>() == null || f.friendly) return false;
        var enemy = scene.Instantiate(template);
        enemy.transform.position = at;
        enemy.transform.rotation = turn;
        _level.map.AddItems(enemy);
        return true;
    }

    /// <summary>Where a brush places between the press at <paramref name="from"/> and the release at <paramref name="to"/>.</summary>
    public static List<Vector3> Brush(SandboxBrush brush, Vector3 from, Vector3 to)
    {
        var points = new List<Vector3>();
        if (brush == SandboxBrush.single) { points.Add(to); return points; }
        if (brush == SandboxBrush.row)
        {
            var d = new Vector3(to.X - from.X, 0, to.Z - from.Z);
            int n = (int)MathF.Floor(d.Length() / Spacing) + 1;
            var step = n > 1 ? d / (n - 1) : Vector3.Zero;
            for (int i = 0; i < n; i++) points.Add(new Vector3(from.X, 0, from.Z) + step * i);
            return points;
        }
        int nx = (int)MathF.Floor(MathF.Abs(to.X - from.X) / Spacing) + 1, nz = (int)MathF.Floor(MathF.Abs(to.Z - from.Z) / Spacing) + 1;
        float sx = MathF.Sign(to.X - from.X) * Spacing, sz = MathF.Sign(to.Z - from.Z) * Spacing;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++) points.Add(new Vector3(from.X + x * sx, 0, from.Z + z * sz));
        return points;
    }

    /// <summary>Places the brush's fighters from <paramref name="from"/> to <paramref name="to"/> until the side is full; answers how many.</summary>
    public int Paint(Vector3 from, Vector3 to)
    {
        int placed = 0;
        foreach (var p in Brush(brush, from, to))
        {
            if (!Place(p)) break;
            placed++;
        }
        if (placed > 0) Env.gameControl?.ButtomSound(Env.levelControl.roomCfg.placeSound);
        return placed;
    }

    // ---- the battlefield's pointer, while the sandbox is open ----

    [NonSerialized] Vector3? _pressedAt, _draggedTo;

    /// <summary>The ground under a screen point, if the free camera sees ground there.</summary>
    public static Vector3? Ground(Vector2 screenPoint)
    {
        var cam = Env.godCam.Exists() ? Env.godCam.cam : null;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray.origin, ray.direction, float.PositiveInfinity, ~(1 << Layers.UI), out var hit)) return null;
        return hit.collider.sceneObject.name == "PhysicsBase" ? hit.point : null;
    }

    public void Click(PointerEventData e)
    {
        if (e.dragging) return;
        if (Ground(e.position) is { } at) Paint(at, at);
    }

    public void BeginDrag(PointerEventData e)
    {
        _pressedAt = brush == SandboxBrush.single ? null : Ground(e.pressPosition);
        _draggedTo = null;
    }

    /// <summary>The brush ends where the drag last crossed the ground, should it be let go off the field.</summary>
    public void Drag(PointerEventData e) => _draggedTo = Ground(e.position) ?? _draggedTo;

    public void EndDrag(PointerEventData e)
    {
        var from = _pressedAt;
        var to = Ground(e.position) ?? _draggedTo;
        _pressedAt = _draggedTo = null;
        if (from != null && to != null) Paint(from.Value, to.Value);
    }

    /// <summary>Takes every placed fighter off the field.</summary>
    public void Clear()
    {
        if (fighting) return;
        _layout.Clear();
        Restart();
    }

    /// <summary>Keeps the layout and starts the battle; its end shows on the sandbox's screen.</summary>
    public void Fight()
    {
        if (!_level.Exists() || _level.status != MissionStatus.preparing) return;
        if (Count(true) == 0 || Count(false) == 0)
        {
            PopMessage.Pop(Env.localization?.GetString("u_sandbox_both") ?? "u_sandbox_both");
            return;
        }
        WriteLayout();
        var level = _level;
        level.onLevelEnd = r =>
        {
            if (level != _level) return;
            _result = r.success ? "u_sandbox_won" : "u_sandbox_lost";
            changed?.Invoke();
        };
        level.Battle();
        changed?.Invoke();
    }

    // ---- the last layout on disk ----

    void WriteLayout()
    {
        var doc = new LayoutFile { map = _source.sceneObject.name, fighters = _layout.Select(f => new LayoutFighter { kind = f.kind, x = f.x, z = f.z, friendly = f.friendly }).ToList() };
        try { SaveFile.Replace(FilePath, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(doc))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Lgme.Exception("The sandbox's layout could not be kept: " + e.Message);
        }
    }

    /// <summary>The last layout kept and the map it was made on; none when there is none or it cannot be read (logged).</summary>
    public static List<SandboxFighter> ReadLayout(out string map)
    {
        map = null;
        if (!File.Exists(FilePath)) return null;
        try
        {
            var doc = JsonSerializer.Deserialize<LayoutFile>(SaveFile.Read(FilePath, MaxFileBytes));
            if (doc?.map == null || doc.fighters == null) throw new InvalidDataException("it names no map or no fighters");
            map = doc.map;
            return doc.fighters.Where(f => f?.kind != null && float.IsFinite(f.x) && float.IsFinite(f.z))
                .Select(f => new SandboxFighter(f.kind, f.x, f.z, f.friendly)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Lgme.Exception("The sandbox's last layout could not be read, it starts empty: " + e.Message);
            return null;
        }
    }

    sealed class LayoutFile
    {
        public string map { get; set; }
        public List<LayoutFighter> fighters { get; set; }
    }

    sealed class LayoutFighter
    {
        public string kind { get; set; }
        public float x { get; set; }
        public float z { get; set; }
        public bool friendly { get; set; }
    }
}
