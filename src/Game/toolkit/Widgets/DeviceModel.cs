/*
 * Answers both iPhone checks with false, whatever model string is passed in.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

public static class DeviceModel
{
    public static bool IsBangIPhone() => false;
    public static bool IsEarlierIPhone(string model) => false;
}
