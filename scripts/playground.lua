-- Opens the sample "Playground" scene over the first screen:  ./run.sh --offline --run-script scripts/playground.lua
UIManager.Instance:SendNotification("Login", "CLOSE_VIEW", nil, 0)
UIManager.Instance:SendNotification("Playground", "SHOW_VIEW", nil, 0)
