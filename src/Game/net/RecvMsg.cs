using Zorva;

/// <summary>
/// The one envelope in which an inbound message reaches the logic through "DoMsg". A new record is made
/// for every message; once handed over, the shell keeps no reference to it.
/// </summary>
public class RecvMsg : Gm_Pool_O
{
    /// <summary>Message id, or the negative id of an event.</summary>
    public int ID;
    /// <summary>Payload length; filled only by the older game-server connection.</summary>
    public int Ln;
    /// <summary>Always 0 when the logic receives the record.</summary>
    public int Tp;
    /// <summary>Payload of a game-server message, exactly as long as the payload.</summary>
    public byte[]? m_Bts;
    /// <summary>A host message's data as text.</summary>
    public string? Data;
    /// <summary>A chat message, or an empty record on voice events.</summary>
    public NetResponse? m_Data;

    public override void Clear()
    {
        base.Clear();
        ID = 0;
        Ln = 0;
        Tp = 0;
        m_Bts = null;
        m_Data = null;
        Data = "";
    }

    /// <summary>
    /// Hands every message of a frame's batch to the logic in arrival order and empties the list. A logic
    /// exception on one message is logged and the batch goes on, so the rest of the frame's messages are
    /// not lost. The caller holds its connection's lock.
    /// </summary>
    internal static void HandBatchToLogic(List<RecvMsg> batch)
    {
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var msg = batch[i];
                msg.Tp = 0;
                try { HandToLogic(msg); }
                catch (Exception e) { Debugger.LogException(e, LogChannel.Default); }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    /// <summary>Hands one record to the logic: the only object argument of a "DoMsg" call.</summary>
    internal static void HandToLogic(RecvMsg msg)
    {
        var helper = ILCodeHelper._ins;
        if (helper is null)
        {
            Platform.Debug.LogWarning("<RecvMsg> 逻辑入口未就绪, 消息丢弃: " + msg.ID);
            return;
        }
        ILParams.Clear();
        ILParams.ms_SysParamList.Add(msg);
        helper.DoFunc("DoMsg");
    }
}
