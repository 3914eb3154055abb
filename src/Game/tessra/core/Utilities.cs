using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Pooling;
using Engine.Spatial;
using Plugins.ConsumerFramework.Scripts.Utils;
using Tessra.Scripts.Combat.Character;

namespace Tessra.Scripts.Framework.Pooling
{
    /// <summary>The scene's pools: "SoldierPool" for units and "Combat" for projectiles and effects; null when the scene set none up.</summary>
    public static class Pools
    {
        public const string CharacterPoolName = "SoldierPool";
        public const string CombatPoolName = "Combat";

        public static CharacterPool? CharacterPool => PoolRegistry.Get<CharacterPool>(CharacterPoolName);
        public static KeyedPool<string, Node3D>? CombatPool => PoolRegistry.Get<KeyedPool<string, Node3D>>(CombatPoolName);
    }

    /// <summary>Free units per template; a unit goes back only through its own recycle, after its death.</summary>
    public sealed class CharacterPool
    {
        readonly KeyedPool<CharacterTemplate, Character> _pool = new(t => t.Instantiate());

        /// <summary>Makes a pool and registers it as the scene's "SoldierPool".</summary>
        public static CharacterPool Install()
        {
            var p = new CharacterPool();
            PoolRegistry.Register(Pools.CharacterPoolName, p);
            return p;
        }

        public int CountActive => _pool.CountActive;
        public int CountFree => _pool.CountInactive;
        public bool Owns(Character c) => _pool.Owns(c);
        public bool IsFree(Character c) => _pool.IsFree(c);

        /// <summary>A free unit of the template (or a new one), placed and enabled; its spawn steps have run.</summary>
        public Character Spawn(CharacterTemplate template, Vector3 position, float yaw, Node3D? parent)
        {
            var c = _pool.Get(template);
            c.gameObject.SetParent(parent);
            c.gameObject.Position = position;
            c.gameObject.Yaw = yaw;
            c.gameObject.SetActive(true);
            c.RunSpawnSteps();
            return c;
        }

        /// <summary>Takes a unit back: its recycle steps run and it is disabled. A unit already free is refused.</summary>
        public void Release(Character c)
        {
            if (_pool.IsFree(c)) throw new InvalidOperationException($"角色 {c} 已经在对象池里");
            c.RunRecycleSteps();
            c.gameObject.SetActive(false);
            c.gameObject.SetParent(null);
            _pool.Release(c);
        }
    }

    /// <summary>A scene-wide placeholder for pools filled ahead of a battle.</summary>
    public sealed class PregeneratedPool
    {
        static PregeneratedPool? _instance;
        static PregeneratedPool() => StaticState.OnReset(() => _instance = null);
        public static PregeneratedPool Instance => _instance ??= new PregeneratedPool();
    }
}

namespace Tessra.Scripts.Framework.Utils
{
    /// <summary>The skill clock: advanced by every fixed step, so it follows the time scale and stops in a pause. It starts at 100.</summary>
    public sealed class TimerTool
    {
        static TimerTool? _instance;
        static TimerTool() => StaticState.OnReset(() => _instance = null);
        public static TimerTool Instance => _instance ??= new TimerTool();

        public float timer = 100;

        public void FixedStep(float fixedDeltaTime) => timer += fixedDeltaTime;
        public float GetCurrentTimer() => timer;
        public bool GetTimeOut(float lastTime, float num) => num <= timer - lastTime;

        /// <summary>The remaining fraction of a cooldown: 1 just after use, 0 when over or never used.</summary>
        public float GetCoolDownImageFillAmount(float lastTime, float num)
        {
            if (lastTime == 0) return 0;
            float passed = timer - lastTime;
            if (num < passed) return 0;
            return (num - passed) / num;
        }
    }

    /// <summary>A cooldown in whole Unix seconds that survives restarts when it has a key in the device settings.</summary>
    public sealed class PersistCdTimer
    {
        int _cd, _startTime, _pauseAccumTime, _pauseTime;
        readonly string? _prefKey;

        public PersistCdTimer(string? prefKey = null)
        {
            _prefKey = string.IsNullOrEmpty(prefKey) ? null : prefKey;
            if (_prefKey == null) return;
            _cd = LocalPrefs.GetInt(_prefKey + "PersistCdTimer.Cd");
            _startTime = LocalPrefs.GetInt(_prefKey + "KeyStartTime");
            _pauseTime = LocalPrefs.GetInt(_prefKey + "KeyPauseTime");
            _pauseAccumTime = LocalPrefs.GetInt(_prefKey + "KeyPauseAccumTime");
        }

        /// <summary>The clock, whole Unix seconds; tests set it.</summary>
        public static Func<int> Now = () => (int)TimeUtils.GetTimestampSeconds();

        static PersistCdTimer() => StaticState.OnReset(() => Now = () => (int)TimeUtils.GetTimestampSeconds());

        void Store(string suffix, int value) { if (_prefKey != null) LocalPrefs.SetInt(_prefKey + suffix, value); }

        public void SetCd(int cd) { _cd = cd; Store("PersistCdTimer.Cd", cd); }
        public int GetCd() => _cd;
        public void SetStartTime(int time) { _startTime = time; Store("KeyStartTime", time); }
        public void MarkStart() => SetStartTime(Now());
        /// <summary>Not started, and no pause carried over: old paused time must not lengthen or freeze the next cooldown.</summary>
        public void Reset()
        {
            SetStartTime(0);
            _pauseTime = _pauseAccumTime = 0;
            Store("KeyPauseTime", 0);
            Store("KeyPauseAccumTime", 0);
        }
        public bool Started() => _startTime > 0;

        public int GetRemaining()
        {
            if (!Started()) return _cd;
            int end = _startTime + _cd + _pauseAccumTime;
            return _pauseTime != 0 ? end - _pauseTime : end - Now();
        }

        public int GetWhen() => _startTime + _cd + _pauseAccumTime;

        public void SetPause(bool pause)
        {
            if (!Started()) return;
            if (pause)
            {
                _pauseTime = Now();
                Store("KeyPauseTime", _pauseTime);
            }
            else if (_pauseTime != 0)
            {
                _pauseAccumTime += Now() - _pauseTime;
                _pauseTime = 0;
                Store("KeyPauseAccumTime", _pauseAccumTime);
                Store("KeyPauseTime", 0);
            }
        }

        public bool UnderCd() => _startTime < 1 || GetRemaining() > 0;
    }

    public static class MD5Tools
    {
        /// <summary>The MD5 of the text's ASCII bytes ("?" for other characters), 32 lowercase hex digits.</summary>
        public static string GenerateMD5(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(str)));
    }
}

namespace Tessra.Scripts.Framework.SpriteAtlas
{
    /// <summary>A named set of pictures (a picture is whatever the drawing layer shows).</summary>
    public sealed class SpriteAtlas
    {
        public SpriteAtlas(string name) => this.name = name;
        public readonly string name;
        public readonly Dictionary<string, object> sprites = new();
        public object? GetSprite(string spriteName) => sprites.GetValueOrDefault(spriteName);
        public int spriteCount => sprites.Count;
    }

    /// <summary>The atlases the framework knows ("SpriteMapping").</summary>
    public sealed class SpriteMapping
    {
        public readonly List<SpriteAtlas> SpriteAtlas = new();
    }

    /// <summary>Finds pictures by atlas and name.</summary>
    public class SpriteAtlasManager
    {
        static SpriteAtlasManager? _instance;
        static SpriteAtlasManager() => StaticState.OnReset(() => { _instance = null; Mapping = null; });
        public static SpriteAtlasManager Instance => _instance ??= Create();

        /// <summary>The "SpriteMapping" asset; the scene sets it before the first lookup.</summary>
        public static SpriteMapping? Mapping;

        static SpriteAtlasManager Create()
        {
            var m = new SpriteAtlasManager();
            m.Initialize();
            return m;
        }

        readonly List<SpriteAtlas> _spriteAtlas = new();
        readonly Dictionary<string, SpriteAtlas> _spriteAtlasData = new();

        public virtual void Initialize()
        {
            _spriteAtlas.Clear();
            _spriteAtlasData.Clear();
            if (Mapping != null) _spriteAtlas.AddRange(Mapping.SpriteAtlas);
            foreach (var a in _spriteAtlas) _spriteAtlasData[a.name] = a;
            Log.Info("图集资源加载成功");
        }

        public SpriteAtlas? GetSpriteAtlas(string spriteAtlasName) => _spriteAtlasData.GetValueOrDefault(spriteAtlasName);
        public IReadOnlyDictionary<string, SpriteAtlas> GetSpriteAtlas() => _spriteAtlasData;
        public object? GetSprite(string spriteAtlasName, string name) => GetSpriteAtlas(spriteAtlasName)?.GetSprite(name);

        public int GetSprites(string spriteAtlasName, object[] sprites)
        {
            var atlas = GetSpriteAtlas(spriteAtlasName);
            if (atlas == null) return 0;
            int n = 0;
            foreach (var s in atlas.sprites.Values) { if (n == sprites.Length) break; sprites[n++] = s; }
            return n;
        }

        public int GetSprites(List<object> sprites)
        {
            int n = 0;
            foreach (var a in _spriteAtlas) { sprites.AddRange(a.sprites.Values); n += a.sprites.Count; }
            return n;
        }
    }

    /// <summary>The guide screens' picture loader: answers from the atlas manager.</summary>
    public class TessraSpriteLoader
    {
        public virtual object? GetSprite(string atlasName, string itemName) => SpriteAtlasManager.Instance.GetSprite(atlasName, itemName);
    }
}

namespace Tessra.Scripts.Framework.Config
{
    public interface ITessraConfig
    {
        object? GetColor(int group);
        object? GetMaterial(int group);
    }

    /// <summary>The colour and material of each side (blood stains take the bleeding unit's colour).</summary>
    public static class TessraConfig
    {
        static ITessraConfig? _impl;
        static TessraConfig() => StaticState.OnReset(() => _impl = null);
        public static void Init(ITessraConfig impl) => _impl = impl;
        public static object? GetColor(int group) => Impl.GetColor(group);
        public static object? GetMaterial(int group) => Impl.GetMaterial(group);
        static ITessraConfig Impl => _impl ?? throw new InvalidOperationException("没有安装阵营颜色配置 (TessraConfig.Init)");
    }
}

namespace Tessra.Scripts.Scene
{
    /// <summary>Values kept for the life of the process under a key.</summary>
    public static class SceneDataHolder
    {
        public static readonly Dictionary<string, object?> Data = new();
        static SceneDataHolder() => StaticState.OnReset(Data.Clear);
        public static void Put(string key, object? data) => Data[key] = data;
    }
}

namespace Tessra.Scripts.Framework.GM
{
    /// <summary>A debug record of enemy scales; nothing reads it.</summary>
    public sealed class GM
    {
        static GM? _instance;
        static GM() => StaticState.OnReset(() => _instance = null);
        public static GM Instance => _instance ??= new GM();
        public bool Enabled;
        public float EnemyAtkScale = 1, EnemyDefScale = 1, EnemyHpScale = 1;
    }
}

namespace Tessra.Scripts.Framework.Utils
{
    /// <summary>
    /// Free text tags on a framework node beside its one engine tag ("技能免疫", "自动释放", "不可击退", ...). A node
    /// gets its tag list when the first is added; the list goes with the node.
    /// </summary>
    public static class NodeTags
    {
        static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Spatial.Node3D, TagsSystem.CustomTag> _tags = new();

        /// <summary>The node's tag list, made when it has none.</summary>
        public static TagsSystem.CustomTag Of(Engine.Spatial.Node3D node) => _tags.GetOrCreateValue(node);

        /// <summary>The node's tag list, or none.</summary>
        public static TagsSystem.CustomTag? Find(Engine.Spatial.Node3D node) => _tags.TryGetValue(node, out var t) ? t : null;

        /// <summary>The node's engine tag is the text, or its tag list holds it; a node without a list has only the engine tag.</summary>
        public static bool ContainsTag(Engine.Spatial.Node3D? node, string tag) =>
            node != null && (node.Tag == tag || Find(node)?.HasTag(tag) == true);
    }

    /// <summary>
    /// Parts attached to a node beside its one owner (a unit's smash, a model's clip listener), so a contact or a
    /// broadcast can find them on the object or its parents.
    /// </summary>
    public static class NodeParts
    {
        static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Spatial.Node3D, List<object>> _parts = new();
        static readonly List<object> None = new();

        public static void Add(Engine.Spatial.Node3D node, object part) => _parts.GetOrCreateValue(node).Add(part);
        public static bool Remove(Engine.Spatial.Node3D node, object part) => _parts.TryGetValue(node, out var l) && l.Remove(part);
        public static IReadOnlyList<object> All(Engine.Spatial.Node3D node) => _parts.TryGetValue(node, out var l) ? l : None;

        /// <summary>The first T on the node or its nearest ancestor: its owner first, then its parts in the order added.</summary>
        public static T? InParents<T>(Engine.Spatial.Node3D? node) where T : class
        {
            for (var n = node; n != null; n = n.Parent)
            {
                if (n.Owner is T owned) return owned;
                foreach (var p in All(n)) if (p is T t) return t;
            }
            return null;
        }
    }
}
