/*
 * Holds one static flag, shared through the class by its users.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

public class BtnActivationWeak : Behaviour
{
    public static bool anim;
}
