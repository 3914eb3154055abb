/*
 * Numbers the main tabs explicitly, with 0 kept for Unknown.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Main;

public enum MainTabs { Unknown = 0, Shop = 1, Hero = 2, Camp = 3, Military = 4, Arena = 5 }
