/*
 * Listens from Start until destroyed; a message merely marks the view dirty, so several before the
 * next Update cost one Reload. It starts dirty, so one clearing happens without a message.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

namespace Scenes;

/// <summary>Empties its container whenever the line-up changes.</summary>
public class LoadCurrentUpHero : DirtyAwareBehaviour
{
    public const string UpHeroChanged = "HeroManagerEventUpHeroChanged";
    public Transform? container;

    protected override void Start() => Messenger.AddListener(UpHeroChanged, Invalidate);
    protected override void OnDestroy() => Messenger.RemoveListener(UpHeroChanged, Invalidate);

    protected override void Reload()
    {
        if (container == null) return;
        // Loops over a copy, so destroying children cannot disturb the enumeration.
        foreach (var child in container.Children.ToArray()) GameObject.Destroy(child.GameObject);
    }
}
