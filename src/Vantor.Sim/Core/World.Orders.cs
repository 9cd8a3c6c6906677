namespace Vantor.Sim;

public sealed partial class World
{
    /// <summary>Stamps the command with the current tick, records it when recording, and applies it.</summary>
    public int Issue(Command c)
    {
        c.Tick = Tick;
        if (Recording) Recorded.Add(c);
        return Commands.Apply(this, c);
    }

    public void CmdMoveTo(int i, int x, int y)
    {
        if (!Rules.Commandable(this, i)) return;
        Recall.Cancel(this, i);
        Target[i] = -1;
        Order[i] = PathTo(i, x, y) ? OrderMove : OrderNone;
    }

    /// <summary>A stick walk; the zero direction ends a stick walk but leaves any other order alone.</summary>
    public void CmdMoveDir(int i, int dx, int dy)
    {
        if (!Rules.Commandable(this, i)) return;
        if (dx != 0 || dy != 0)
        {
            Recall.Cancel(this, i);
            Target[i] = -1;
            Order[i] = OrderDir;
            Mode[i] = ModeDir;
            DirX[i] = dx;
            DirY[i] = dy;
        }
        else if (Order[i] == OrderDir)
        {
            Order[i] = OrderNone;
            Mode[i] = ModeIdle;
        }
    }

    /// <summary>Orders an attack; the controllers walk the unit into range.</summary>
    public void CmdAttack(int i, int target)
    {
        if (!Rules.Commandable(this, i) || !Rules.IsAttackable(this, i, target)) return;
        Recall.Cancel(this, i);
        Order[i] = OrderAttack;
        Target[i] = target;
    }
}
