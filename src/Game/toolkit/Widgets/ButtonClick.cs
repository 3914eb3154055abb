/*
 * Writes the text handed to its click handler to the log.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

public class ButtonClick : Behaviour
{
    public void OnClick(string text) => Log.Info(text);
}
