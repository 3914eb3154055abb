namespace Plugins.ConsumerFramework.Scripts.Guide.DataModel
{
    /// <summary>One line of a scripted dialogue: who speaks, on which side, and where the text box sits.</summary>
    public sealed class ScriptData
    {
        public string id = "";
        public string groupId = "";
        public string trigger = "";
        /// <summary>0 left, 1 right; any other value keeps the speaker shown before.</summary>
        public int position;
        public float offsetX, offsetY;
        public string iconAtlas = "";
        public string iconName = "";
        public string characterName = "";
        public string dialog = "";
    }
}
