using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Shows the objects of the current challenge scene variant.</summary>
public class SetModelSize : Behaviour
{
    public GameObject[] mainObjects = Array.Empty<GameObject>();
    public GameObject[] huaweiArObjects = Array.Empty<GameObject>();

    /// <summary>Whether the main variant of a scene shows; the side modes set it (as their game type).</summary>
    public static bool MainVariant = true;

    protected override void Start()
    {
        var list = MainVariant ? mainObjects : huaweiArObjects;
        foreach (var o in list) o?.SetActive(true);
    }
}
