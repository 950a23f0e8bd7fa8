using Nimbo.Engine;

namespace Tessarin;

/// <summary>The video intro: once the video on "Main Camera" has been seen playing and has stopped, the scene "main" loads.</summary>
public sealed class KestruShow : Behaviour
{
    public const string CameraObjectName = "Main Camera";

    public bool isActive;

    [NotTemplateField]
    public VideoPlayer? openShow;

    private bool _loading;

    protected override void Start()
    {
        openShow = SceneObject.Find(CameraObjectName)?.GetComponent<VideoPlayer>();
    }

    protected override void Update()
    {
        if (openShow is null || _loading) return;
        if (openShow.IsPlaying)
        {
            isActive = true;
        }
        else if (isActive)
        {
            _loading = true;
            SceneManager.LoadScene(OpenShow.MainScene);
        }
    }
}
