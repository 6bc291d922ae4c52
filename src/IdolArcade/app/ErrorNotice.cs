using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>The error notices a player must see; a log line until the notice windows exist.</summary>
public static class ErrorNotice
{
    public static void ShowNotNetwork() => AppLog.For("ErrorNotice").LogWarning("network notice: 인터넷 연결을 확인해 주세요");
}

/// <summary>The forced-update notice; a log line until the notice window exists.</summary>
public static class UpdateNotice
{
    public const string Title = "업데이트 안내";
    public const string Body = "업데이트가 꼭 필요한 컨텐츠가 업로드 되었습니다. 업데이트 후 접속해 주세요^^";

    public static void Show(GameApp app) => app.Logger.LogWarning("{Title}: {Body}", Title, Body);
}
