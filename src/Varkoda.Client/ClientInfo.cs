namespace Varkoda.Client; internal static class ClientInfo { }
