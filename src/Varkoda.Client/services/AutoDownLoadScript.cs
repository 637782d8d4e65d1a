using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Services;

public sealed class AutoDownLoadScript : Component { }
