using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Realtime.Game;

/// <summary>Makes the dice of each new table. The default is provable dice from the system CSPRNG.</summary>
public interface ITableDiceFactory
{
    IDiceSource Create(string tableId);
}

public sealed class ProvableDiceFactory : ITableDiceFactory
{
    public IDiceSource Create(string tableId) => ProvableDice.Create(tableId);
}
