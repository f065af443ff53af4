using Quorlin.Engine;

/// <summary>The three touch trackers of the virtual input: the stick, the look pad and the centre strip.</summary>
[Serializable]
public class TouchMovement
{
    /// <summary>Left pad: the movement stick.</summary>
    public Mtouch L = new();
    /// <summary>Right pad: the look pad.</summary>
    public Mtouch R = new();
    /// <summary>Centre strip: the scroll drag.</summary>
    public Mtouch C = new();
}

/// <summary>
/// One tracker. The stick keeps where its touch began and the whole displacement; the look pad
/// and the strip keep the last position and the movement since it.
/// </summary>
[Serializable]
public class Mtouch
{
    public int fID = -1;
    public Vec2 begin;
    public Vec2 delta;
    public float tStamp;
    public float lastEnded;

    public void Take(int fingerId, Vec2 position)
    {
        fID = fingerId;
        begin = position;
        delta = Vec2.zero;
    }

    public void Free()
    {
        fID = -1;
        delta = Vec2.zero;
    }
}
