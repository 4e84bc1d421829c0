-- The state of the module "DemoTween".

DemoTweenData = { Played = {}, Moved = 0, Landed = 0 }
