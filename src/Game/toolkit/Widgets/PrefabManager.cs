using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Where the battle puts its health bars and tips.</summary>
public class PrefabManager : Behaviour
{
    public static PrefabManager? Instance { get; private set; }
    public Transform? UIParent;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }
}
