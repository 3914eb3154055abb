using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

/// <summary>A view that reloads itself on the first frame after it was marked dirty (it starts dirty).</summary>
public abstract class DirtyAwareBehaviour : Behaviour
{
    bool _dirty = true;

    public bool IsDirty => _dirty;

    protected override void Update()
    {
        ReloadIfDirty();
        DoUpdate();
    }

    protected virtual void DoUpdate() { }
    protected abstract void Reload();

    public void Invalidate() => _dirty = true;

    public void InvalidateNow()
    {
        _dirty = false;
        Reload();
    }

    public void ReloadIfDirty()
    {
        if (!_dirty) return;
        _dirty = false;
        Reload();
    }
}
