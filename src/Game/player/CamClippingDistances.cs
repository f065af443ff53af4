using Quorlin.Engine;

/// <summary>Per-layer cull distances for the main camera, so small things on some layers go sooner than the far plane.</summary>
public class CamClippingDistances : Component
{
    /// <summary>One distance per layer in layer order; 0 stands for the far clip distance.</summary>
    public float[] layerDistances = [];

    protected override void OnStart()
    {
        var cam = Camera.main;
        if (cam == null)
        {
            Log.Warning("CamClippingDistances: no main camera");
            return;
        }
        for (var i = 0; i < layerDistances.Length; i++)
            if (layerDistances[i] == 0f) layerDistances[i] = cam.farClipPlane;
        cam.layerCullDistances = layerDistances;
    }
}
