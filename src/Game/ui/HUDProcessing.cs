using Quorlin.Engine;

/// <summary>The in-match HUD under the player object. Only what the controller writes stands yet.</summary>
public class HUDProcessing : Component
{
    /// <summary>The HUD's main canvas, enabled for the local human only.</summary>
    public Canvas? mainCanvas;
    /// <summary>The local human aims over the shoulder: the HUD shows its zoom marker.</summary>
    public bool inZoom;
}
