namespace Game.Battle;

/// <summary>A point of a chapter path (the drag-path test's and the campaign map's): small, big and special big points, each not yet reached, passed or current.</summary>
public interface IPathPointItem
{
    void 小点没到();
    void 小点过了();
    void 小点正在();
    void 大点没到();
    void 大点过了();
    void 大点正在();
    void 特殊大点没到();
    void 特殊大点正在();
    void 特殊大点过了();
}
