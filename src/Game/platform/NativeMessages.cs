using System.Reflection;
using Engine;

namespace Game.Platform;

/// <summary>
/// The engine's message to a named object, as the Android side sends it: a named operation of a named scene object,
/// with one text. Any thread may send; delivery runs on the main thread at the next frame.
/// </summary>
public static class NativeMessages
{
    public static void Send(string objectName, string method, string text)
    {
        var context = GameLoop.Context;
        if (context == null)
        {
            Log.Warning($"原生消息无法送达（没有主循环）: {objectName}.{method}");
            return;
        }
        context.Post(_ => Deliver(objectName, method, text), null);
    }

    static void Deliver(string objectName, string method, string text)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Log.Warning($"原生消息的接收对象不存在: {objectName}.{method}");
            return;
        }
        foreach (var component in target.GetComponents<Behaviour>())
        {
            var m = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (m == null) continue;
            try { m.Invoke(component, [text]); }
            catch (TargetInvocationException e) when (e.InnerException != null) { Log.Exception(e.InnerException, "原生消息处理出错"); }
            return;
        }
        Log.Warning($"原生消息的接收方法不存在: {objectName}.{method}");
    }
}
